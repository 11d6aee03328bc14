using Norva.Testing.Drawing;
using Xunit;

namespace Norva.Client.Tests.Drawing;

// xunit finds collection definitions only in the test assembly itself
[CollectionDefinition(DrawingCollection.Name, DisableParallelization = true)]
public sealed class DrawingCollectionDefinition : ICollectionFixture<DrawingFixture>
{
}
