using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Render3D;

/// <summary>
/// One vertex as the GPU receives it, interleaved so that a mesh is a single buffer. Positions are
/// in the mesh's own (model) space; a posed mesh names the bone that carries each vertex.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct MeshVertex
{
    public const int Stride = 40;

    public Vector3 Position;
    public Vector3 Normal;

    /// <summary>RGBA, one byte each, red in the lowest byte.</summary>
    public uint Color;
    public Vector2 Uv;

    /// <summary>Index of the bone that carries the vertex (0 for an unposed mesh).</summary>
    public float Bone;

    public MeshVertex(Vector3 position, Vector3 normal, uint color, Vector2 uv, int bone)
    {
        Position = position;
        Normal = normal;
        Color = color;
        Uv = uv;
        Bone = bone;
    }

    public static uint Pack(Color c)
    {
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(c.R) | (B(c.G) << 8) | (B(c.B) << 16) | (B(c.A) << 24);
    }

    public static Color Unpack(uint c) =>
        Engine.Color.FromBytes((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}
