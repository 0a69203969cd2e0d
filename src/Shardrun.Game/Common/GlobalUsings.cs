// The game has a Text namespace of its own, so the engine's UI text widget goes by this name throughout the game.
global using UIText = Shardrun.Engine.Text;
