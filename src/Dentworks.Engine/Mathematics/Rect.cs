using System.Globalization;
using System.Numerics;

namespace Dentworks.Engine;

// Screen and UI coordinates: origin at the top-left, +X right, +Y down, in pixels.
/// <summary>Axis-aligned 2D rectangle given by its minimum corner (X, Y) and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    private float _x;
    private float _y;
    private float _width;
    private float _height;

    public Rect(float x, float y, float width, float height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect Zero => default;

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public float X
    {
        readonly get => _x;
        set => _x = value;
    }

    public float Y
    {
        readonly get => _y;
        set => _y = value;
    }

    public float Width
    {
        readonly get => _width;
        set => _width = value;
    }

    public float Height
    {
        readonly get => _height;
        set => _height = value;
    }

    public Vector2 Position
    {
        readonly get => new(_x, _y);
        set
        {
            _x = value.X;
            _y = value.Y;
        }
    }

    public Vector2 Size
    {
        readonly get => new(_width, _height);
        set
        {
            _width = value.X;
            _height = value.Y;
        }
    }

    /// <summary>Middle point; setting it moves the rectangle and keeps the size.</summary>
    public Vector2 Center
    {
        readonly get => new(_x + _width * 0.5f, _y + _height * 0.5f);
        set
        {
            _x = value.X - _width * 0.5f;
            _y = value.Y - _height * 0.5f;
        }
    }

    /// <summary>Left edge; setting it keeps the right edge.</summary>
    public float XMin
    {
        readonly get => _x;
        set
        {
            float xMax = XMax;
            _x = value;
            _width = xMax - value;
        }
    }

    /// <summary>Right edge; setting it keeps the left edge.</summary>
    public float XMax
    {
        readonly get => _x + _width;
        set => _width = value - _x;
    }

    /// <summary>Top edge (y grows downwards); setting it keeps the bottom edge.</summary>
    public float YMin
    {
        readonly get => _y;
        set
        {
            float yMax = YMax;
            _y = value;
            _height = yMax - value;
        }
    }

    /// <summary>Bottom edge; setting it keeps the top edge.</summary>
    public float YMax
    {
        readonly get => _y + _height;
        set => _height = value - _y;
    }

    /// <summary>(XMin, YMin); setting it keeps the opposite corner.</summary>
    public Vector2 Min
    {
        readonly get => new(XMin, YMin);
        set
        {
            XMin = value.X;
            YMin = value.Y;
        }
    }

    /// <summary>(XMax, YMax); setting it keeps the opposite corner.</summary>
    public Vector2 Max
    {
        readonly get => new(XMax, YMax);
        set
        {
            XMax = value.X;
            YMax = value.Y;
        }
    }

    /// <summary>
    /// True when point lies inside; the left and top edges belong to the rectangle, the right
    /// and bottom ones do not, so neighbouring rectangles never both claim a pixel.
    /// A negative width or height is read as the same rectangle flipped.
    /// </summary>
    public readonly bool Contains(Vector2 point)
    {
        float x0 = Mathf.Min(_x, _x + _width);
        float x1 = Mathf.Max(_x, _x + _width);
        float y0 = Mathf.Min(_y, _y + _height);
        float y1 = Mathf.Max(_y, _y + _height);
        return point.X >= x0 && point.X < x1 && point.Y >= y0 && point.Y < y1;
    }

    /// <summary>True when the areas overlap; rectangles that only share an edge do not.</summary>
    public readonly bool Overlaps(Rect other)
    {
        return Mathf.Max(_x, _x + _width) > Mathf.Min(other._x, other._x + other._width)
            && Mathf.Min(_x, _x + _width) < Mathf.Max(other._x, other._x + other._width)
            && Mathf.Max(_y, _y + _height) > Mathf.Min(other._y, other._y + other._height)
            && Mathf.Min(_y, _y + _height) < Mathf.Max(other._y, other._y + other._height);
    }

    public readonly bool Equals(Rect other)
        => _x.Equals(other._x) && _y.Equals(other._y) && _width.Equals(other._width) && _height.Equals(other._height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _width, _height);

    public static bool operator ==(Rect left, Rect right) => left.Equals(right);

    public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x:{_x:0.##}, y:{_y:0.##}, width:{_width:0.##}, height:{_height:0.##})");
}
