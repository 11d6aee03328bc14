/*
 * Declares one empty static class, with no members or behaviour.
 */
namespace Norva.Testing;

internal static class Placeholder
{
}
