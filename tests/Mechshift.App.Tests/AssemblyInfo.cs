// Most of the program's tests start it as a process of its own and run side by side; those that run its code in this
// process (the drawing library, the window, the game's statics) are one collection, run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = false)]

namespace Mechshift.App.Tests;

[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "the program's code in this process";
}
