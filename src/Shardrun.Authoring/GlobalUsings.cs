// The game has a Text namespace of its own, so the engine's UI text widget goes by this name here too.
global using UIText = Shardrun.Engine.Text;
// Everything here works on the stage files and the builder that reads them.
global using Shardrun.Content.Stages;
