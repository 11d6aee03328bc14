namespace Norva.Client.common;

/// <summary>Method of a <see cref="CSimpleHttp"/> exchange.</summary>
public enum ConnectionType
{
    GET = 0,
    POST = 1,
}
