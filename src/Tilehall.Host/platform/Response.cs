using Tilehall.Engine.Scene;

/// <summary>Marks the scene object that receives native messages ("Response" under "TSR").</summary>
public class Response : Component;
