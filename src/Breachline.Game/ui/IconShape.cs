using System.Numerics;

namespace Breachline.Game.ui;

/// <summary>One filled shape of an <see cref="IconPicture"/>, in picture units: (0, 0) is the
/// bottom-left corner and (1, 1) the top-right.</summary>
public sealed class IconShape
{
    public enum Kind { Rectangle, Ellipse, Triangle }

    public Kind kind = Kind.Rectangle;
    /// <summary>Centre of a rectangle or an ellipse; ignored by triangles.</summary>
    public Vector2 center = new(0.5f, 0.5f);
    /// <summary>Width and height of a rectangle or an ellipse.</summary>
    public Vector2 size = new(0.2f, 0.2f);
    /// <summary>The three corners of a triangle.</summary>
    public Vector2 a, b, c;
    public Vector4 color = Vector4.One;
}
