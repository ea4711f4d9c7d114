using System.Numerics;

namespace Quibo.Engine;

/// <summary>
/// What a mesh renderer draws with: a main texture tinted by a colour, alpha included (the only
/// shader the game needs). Named after the shader it stands for.
/// </summary>
public sealed class Material(string shader = "Splash")
{
    public string Shader { get; } = shader;
    public Sprite? MainTexture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>A new material of the shader with this name (every name draws the same way here).</summary>
    public static Material Find(string shader) => new(shader);
}

/// <summary>
/// Draws its material's texture (tinted by the material's colour) in the object's rectangle; nothing
/// when it has no material or the material no texture. Disabled: draws nothing. Takes no pointer input.
/// </summary>
public sealed class MeshRenderer : Graphic
{
    public MeshRenderer() => RaycastTarget = false;

    public Material? Material { get; set; }

    internal override void Fill(DrawItem item, Matrix3x2 world, float alpha, RectClip? clip, GameEngine engine)
    {
        var m = Material;
        var tint = m?.Color ?? Color.Clear;
        item.Kind = DrawKind.Image;
        item.Node = GameObject;
        item.World = world;
        item.Size = GameObject.Size;
        item.Color = (Color * tint) with { A = Color.A * tint.A * alpha * (m?.MainTexture is null ? 0f : 1f) };
        item.Clip = clip;
        item.Sprite = m?.MainTexture;
        item.ImageType = ImageType.Simple;
        item.SliceBorder = Vector4.Zero;
        item.SliceScale = 1f;
        item.PreserveAspect = false;
        item.Uv = null;
        item.Text = null;
        item.Lines = null;
    }
}
