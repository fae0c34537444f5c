namespace Velmora.Engine.Physics;

/// <summary>Two colliders that met at the last step; pooled by the world, with a collision report for each side.</summary>
internal sealed class Contact
{
    public long Key { get; set; }

    public Collider A { get; set; } = null!;

    public Collider B { get; set; } = null!;

    public bool IsTrigger { get; set; }

    /// <summary>The step that last found the pair meeting.</summary>
    public long Stamp { get; set; }

    /// <summary>Found this step for the first time: reported as an enter.</summary>
    public bool IsNew { get; set; }

    public Collision ForA { get; } = new();

    public Collision ForB { get; } = new();

    public void Clear()
    {
        A = null!;
        B = null!;
    }
}
