namespace Vestra.Engine.Platform.Java;

/// <summary>What the game tells the activity: the size it renders at and the recorded physical size.</summary>
public readonly record struct VestraScreenSize(int Width, int Height, int RecordWidth, int RecordHeight);
