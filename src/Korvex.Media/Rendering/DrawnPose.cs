using System.Numerics;
using Korvex.Runtime.Scene;

namespace Korvex.Media.Rendering;

/// <summary>Where drawing puts a node: every pass reads a node's pose through here and nowhere else.</summary>
internal static class DrawnPose
{
    /// <summary>The node's world matrix for drawing (row vectors): between its last two physics poses for a moving body.</summary>
    public static Matrix4x4 World(SceneNode node) => node.DrawnWorldMatrix;

    /// <summary>The node's position and turn for drawing.</summary>
    public static (Vector3 Position, Quaternion Rotation) Pose(SceneNode node) => (node.DrawnPosition, node.DrawnRotation);
}
