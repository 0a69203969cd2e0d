// The game has a Text namespace of its own, so the engine's UI text widget goes by this name in content code too.
global using UIText = Shardrun.Engine.Text;
