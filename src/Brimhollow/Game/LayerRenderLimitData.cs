namespace Brimhollow;

/// <summary>One row of a camera's drawing-distance table: objects on the layer are not drawn beyond the distance.</summary>
public sealed class LayerRenderLimitData
{
    /// <summary>Name of a scene layer.</summary>
    public string LayerName = "";

    /// <summary>World units beyond which objects on the layer are not drawn.</summary>
    public float RenderDistance = 200f;
}
