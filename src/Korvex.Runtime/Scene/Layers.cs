namespace Korvex.Runtime.Scene;

/// <summary>Layer numbers 0 to 31; ray casts and collision masks select layers by bit.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Objects on this layer are never hit by ray casts.</summary>
    public const int NoRayHits = 2;

    public const int Ui = 5;

    public const int AllMask = ~0;


    /// <summary>Every layer a ray should see unless asked otherwise.</summary>
    public const int RayDefaultMask = ~(1 << NoRayHits);
}
