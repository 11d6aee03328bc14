/*
 * Declares an empty internal static class with no members or behaviour.
 */
namespace Norva.Client;

internal static class Placeholder
{
}
