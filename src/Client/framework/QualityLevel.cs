namespace Norva.Client.framework;

/// <summary>Graphics quality levels; the values are also the engine's quality level indices.</summary>
public enum QualityLevel
{
    VeryLow = 0,
    Low = 1,
    Medium = 2,
    High = 3,
    VeryHigh = 4,
    Ultra = 5,
}

/// <summary>Told the level whenever it is set: changes render settings.</summary>
public interface IQualitySettingInterface
{
    void SetQualitySetting(QualityLevel eQualityLevel);
}

/// <summary>Told the level whenever it is set: swaps materials.</summary>
public interface IQualityMaterialInterface
{
    void SetQualityMaterial(QualityLevel eQualityLevel);
}

/// <summary>Told the level whenever it is set: swaps shaders.</summary>
public interface IQualityShaderInterface
{
    void SetQualityShader(QualityLevel eQualityLevel);
}

/// <summary>Told the level whenever it is set: shows or hides objects.</summary>
public interface IQualityActiveInterface
{
    void SetQualityActive(QualityLevel eQualityLevel);
}
