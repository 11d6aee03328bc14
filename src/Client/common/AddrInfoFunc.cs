namespace Norva.Client.common;

/// <summary>
/// Address-family lookup of the transports: a host to its address, "&amp;" and a tag; the tag "ipv6" asks for an
/// IPv6 socket, anything else IPv4.
/// </summary>
public delegate string AddrInfoFunc(string host);
