using Shardrun.Engine.Json;

namespace Shardrun.Game.Core;

/// <summary>Compares one number of the save document with a configured number, or writes one there.</summary>
public class ZentSaveDataCheck : Behaviour
{
    /// <summary>The top-level key of the save document.</summary>
    public string nodeTarget = "";
    /// <summary>The index used when the entry is an array.</summary>
    public int arrayIndex;
    // Simple number compare
    public float numberComparison;
    public EventHook isGreater = new();
    public bool listenForGreater;
    public EventHook isLess = new();
    public bool listenForLess;
    public EventHook isEqual = new();
    public bool listenForEqual;

    public void check()
    {
        if (SaveDocument.Read(name) is not { } d) return;
        float v = Read(d);
        if (listenForGreater && v > numberComparison) isGreater.Invoke();
        if (listenForLess && v < numberComparison) isLess.Invoke();
        if (listenForEqual && v == numberComparison) isEqual.Invoke();
    }

    public void setNumber(float setter)
    {
        SaveDocument.Change(name, d =>
        {
            _ = d[nodeTarget].AsArray; // an absent key becomes an empty array at the end of the key order
            var entry = d[nodeTarget];
            if (entry.IsArray) entry[arrayIndex] = (double)setter;
            else d[nodeTarget] = (double)setter;
            return true;
        });
    }

    private float Read(JsonNode d)
    {
        // Taking an absent key as an array creates it (in this private copy), so it reads like an empty array.
        _ = d[nodeTarget].AsArray;
        var entry = d[nodeTarget];
        return entry.IsArray ? entry[arrayIndex].AsFloat : entry.AsFloat;
    }
}
