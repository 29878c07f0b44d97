namespace Korvex.Runtime.Scene;

/// <summary>
/// Told when a node's world pose changes (its own move or an ancestor's), so a system that
/// mirrors a node that seldom moves need not look at it every step.
/// </summary>
public interface IPoseListener
{
    /// <summary>Runs inside the pose write: note the change, act on it later.</summary>
    void PoseChanged(SceneNode node);
}
