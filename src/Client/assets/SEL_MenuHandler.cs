namespace Norva.Client.assets;

/// <summary>A button action of a message box.</summary>
public delegate void SEL_MenuHandler();
