namespace Norva.Client.common;

/// <summary>
/// The one error by which record decoding fails: bad record declarations, array lengths and short buffers.
/// </summary>
public sealed class XConvertException : Exception
{
    public XConvertException(string message)
        : base(message)
    {
    }

    public XConvertException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
