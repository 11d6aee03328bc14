// one sequential collection for the classes of this assembly unless a class names a parallel one of its own
// (see Norva.Testing.TestCollections)
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
