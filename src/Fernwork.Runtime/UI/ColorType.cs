namespace Fernwork.Runtime.UI;

/// <summary>Which colour palette a rich text uses.</summary>
public enum ColorType
{
    Type1 = 0,
    Type2 = 1,
}
