using Norva.Testing.Drawing;

namespace Norva.Client.Tests.framework;

// xunit finds collection definitions only in the test assembly itself
[CollectionDefinition(DrawingCollection.Name, DisableParallelization = true)]
public sealed class DrawingCollectionDefinition : ICollectionFixture<DrawingFixture>
{
}
