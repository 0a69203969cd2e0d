using System.Globalization;

namespace Shardrun.Desktop;

/// <summary>
/// Watches the window's frames around each screen change and reports the slowest one: a change runs from the first
/// frame that ends with a load under way or a different scene in place until <see cref="SettleFrames"/> quiet frames
/// after the last of those, so the first draws of the new scene (texture uploads, first calls) count as well.
/// </summary>
internal sealed class ScreenChangeLog
{
    /// <summary>Frames after the change settles that still count toward it.</summary>
    public const int SettleFrames = 30;

    private object? _scene;
    private string _from = "", _to = "";
    private bool _open;
    private int _quiet, _frames, _worstAt;
    private double _worstMs, _worstTick, _worstDraw, _totalMs;

    /// <summary>The line of the last change that settled, for the overlay.</summary>
    public string? Last { get; private set; }

    /// <summary>
    /// One drawn frame: the scene in place at its end, whether a load is under way, and its real time and parts.
    /// Returns the report when this frame closes a change, else null.
    /// </summary>
    public string? Frame(object scene, string sceneName, bool loading, double frameMs, double tickMs, double drawMs)
    {
        bool changed = _scene is not null && !ReferenceEquals(scene, _scene);
        if (_scene is null) _to = sceneName;
        _scene = scene;
        if (!_open && (loading || changed))
        {
            _open = true;
            _from = _to;
            _frames = 0;
            _worstMs = _totalMs = 0;
        }
        if (changed) _to = sceneName;
        if (!_open) return null;

        _frames++;
        _totalMs += frameMs;
        if (frameMs > _worstMs) { _worstMs = frameMs; _worstTick = tickMs; _worstDraw = drawMs; _worstAt = _frames; }
        _quiet = loading || changed ? 0 : _quiet + 1;
        if (_quiet < SettleFrames) return null;

        _open = false;
        Last = string.Create(CultureInfo.InvariantCulture,
            $"Screen change {_from} → {_to}: worst frame {_worstMs:0.0} ms (engine {_worstTick:0.0} ms, drawing {_worstDraw:0.0} ms) at frame {_worstAt} of {_frames}; {_totalMs / 1000.0:0.00} s in all.");
        return Last;
    }
}
