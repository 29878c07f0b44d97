namespace Korvex.Runtime.Scene;

/// <summary>
/// The nodes that physics steps move, each drawn between the pose it had before the last step
/// and the pose it has now, by the share of a step that the frame has run past it
/// (<see cref="Timing.Clock.StepFraction"/>). A node joins when a step first moves it and leaves
/// after a step that did not; game code and the network go on reading the pose the steps left.
/// </summary>
internal sealed class PoseBlends
{
    private readonly List<SceneNode> _nodes = new();
    private long _step;

    /// <summary>Changes whenever a drawn pose may have changed without the node's own pose changing.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The number of the step running now, or of the last one outside steps.</summary>
    public long Step => _step;

    /// <summary>Before a step: each node starts the step from where it stands, and one that the last step left alone stops blending.</summary>
    public void BeginStep()
    {
        _step++;
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (!node.MovedInStep) Leave(node);
            else
            {
                node.MovedInStep = false;
                node.StepFromHere();
            }
        }
        Version++;
    }

    /// <summary>After the frame's steps: the clock's step fraction has moved, so every drawn pose may have.</summary>
    public void EndSteps() => Version++;

    public void Join(SceneNode node)
    {
        node.BlendIndex = _nodes.Count;
        _nodes.Add(node);
    }

    public void Leave(SceneNode node)
    {
        int i = node.BlendIndex;
        if (i < 0) return;
        int last = _nodes.Count - 1;
        var moved = _nodes[last];
        _nodes[i] = moved;
        moved.BlendIndex = i;
        _nodes.RemoveAt(last);
        node.BlendIndex = -1;
        node.MovedInStep = false;
        Version++;
    }

    public void Touched() => Version++;
}
