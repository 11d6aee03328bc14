namespace Norva.Client.common;

/// <summary>
/// Size mark of a record field: the byte length of a text field, or the element count of an array field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class MyAttribute : Attribute
{
    private readonly int m_iSize;

    public MyAttribute(int size)
    {
        m_iSize = size;
    }

    public int SizeConst => m_iSize;
}
