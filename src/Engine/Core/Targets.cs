namespace Norva.Engine;

/// <summary>A component with a tint colour (images, texts, sprites); tweens and fades work through it.</summary>
public interface IColorable
{
    Color Color { get; set; }
}

/// <summary>A component with a fill amount in 0..1 (filled images).</summary>
public interface IFillable
{
    float FillAmount { get; set; }
}

/// <summary>A component whose alpha multiplies everything below it (canvas groups).</summary>
public interface IAlphaGroup
{
    float Alpha { get; set; }
}
