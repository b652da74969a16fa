namespace Brimhollow;

/// <summary>How the loose props are scattered along the sidewalks.</summary>
public sealed class WorldProps
{
    /// <summary>Distance between props along one side of a road, world units.</summary>
    public float Spacing { get; set; } = 38f;
    /// <summary>Which kinds appear, drawn in turn at random: "cone", "barrel", "bin", "bench", "hydrant".</summary>
    public List<string> Kinds { get; set; } = new() { "cone", "barrel", "bin", "bench", "hydrant" };
}
