namespace Norva.Engine;

/// <summary>Key codes for <see cref="IInput.KeyPressed"/>; letters and digits are their upper-case ASCII codes.</summary>
public static class Keys
{
    public const int Space = 32;
    public const int Apostrophe = 39;
    public const int Comma = 44;
    public const int Minus = 45;
    public const int Period = 46;
    public const int Slash = 47;
    public const int D0 = 48;
    public const int D9 = 57;
    public const int A = 65;
    public const int Z = 90;
    public const int Escape = 256;
    public const int Enter = 257;
    public const int Tab = 258;
    public const int Backspace = 259;
    public const int Delete = 261;
    public const int Right = 262;
    public const int Left = 263;
    public const int Down = 264;
    public const int Up = 265;
    public const int F1 = 290;
    public const int F12 = 301;

    /// <summary>The code of a letter or digit key.</summary>
    public static int Of(char c) => char.ToUpperInvariant(c);

    /// <summary>The code of function key F1..F12.</summary>
    public static int F(int n) => F1 + n - 1;
}
