namespace Korvex.Runtime.Scene;

/// <summary>Layer numbers 0 to 31; ray casts and collision masks select layers by bit.</summary>
public static class Layers
{
    public const int Default = 0;

    /// <summary>Objects on this layer are never hit by ray casts.</summary>
    public const int NoRayHits = 2;

    /// <summary>
    /// Drawn but not solid (a tree's crown): pushes nothing, is hit by no ray unless a query asks
    /// for it, so a camera can keep out of what cars drive under.
    /// </summary>
    public const int SightOnly = 3;

    public const int Ui = 5;

    public const int AllMask = ~0;


    /// <summary>Every layer a ray should see unless asked otherwise.</summary>
    public const int RayDefaultMask = ~(1 << NoRayHits | 1 << SightOnly);

    /// <summary>Everything a wheel can stand on: every layer but the sight-only one.</summary>
    public const int SolidMask = ~(1 << SightOnly);

    /// <summary>What a camera keeps clear of: what rays see, and what is only seen.</summary>
    public const int SightMask = RayDefaultMask | 1 << SightOnly;
}
