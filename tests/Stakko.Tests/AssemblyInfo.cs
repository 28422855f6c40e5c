// each game test builds its own runtime, so the test classes run side by side
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
