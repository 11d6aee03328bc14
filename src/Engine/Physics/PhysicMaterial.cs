namespace Norva.Engine;

/// <summary>How two materials' values are merged into one for a contact; when the two disagree the later member wins.</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>Friction and bounce of a surface: sliding, sticking, rolling and spinning friction and restitution, each merged with the other side's by a combine rule.</summary>
public sealed class PhysicMaterial : EngineObject
{
    /// <summary>The values a collider without a material uses.</summary>
    internal static readonly PhysicMaterial Default = new("Default");

    public PhysicMaterial()
    {
    }

    public PhysicMaterial(string name) => Name = name;

    /// <summary>Coulomb coefficient while the surfaces slide over each other.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Coulomb coefficient below which an impact's tangential impulse sticks instead of sliding.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Coefficient of restitution, 0 (no bounce) to 1 (elastic).</summary>
    public float Bounciness { get; set; }

    /// <summary>Rolling resistance: a sphere rolling on this surface slows by this times the normal acceleration.</summary>
    public float RollingFriction { get; set; }

    /// <summary>Spinning friction: the torque about the contact normal is this times the sphere's radius times the normal force.</summary>
    public float SpinningFriction { get; set; }

    /// <summary>Merges the friction coefficients (sliding, sticking, rolling, spinning).</summary>
    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;

    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    internal static float Combine(float a, float b, PhysicMaterialCombine ma, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}

/// <summary>The merged surface values of one contact.</summary>
internal readonly struct ContactMaterial
{
    public readonly float Dynamic;
    public readonly float Static;
    public readonly float Bounce;
    public readonly float Rolling;
    public readonly float Spinning;

    public ContactMaterial(PhysicMaterial a, PhysicMaterial b)
    {
        a ??= PhysicMaterial.Default;
        b ??= PhysicMaterial.Default;
        var fa = a.FrictionCombine;
        var fb = b.FrictionCombine;
        Dynamic = PhysicMaterial.Combine(a.DynamicFriction, b.DynamicFriction, fa, fb);
        Static = PhysicMaterial.Combine(a.StaticFriction, b.StaticFriction, fa, fb);
        Rolling = PhysicMaterial.Combine(a.RollingFriction, b.RollingFriction, fa, fb);
        Spinning = PhysicMaterial.Combine(a.SpinningFriction, b.SpinningFriction, fa, fb);
        Bounce = PhysicMaterial.Combine(a.Bounciness, b.Bounciness, a.BounceCombine, b.BounceCombine);
    }
}
