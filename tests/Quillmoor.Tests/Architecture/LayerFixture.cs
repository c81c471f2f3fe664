// Two tiny layers for checking the layer check itself: Low uses High only inside an iterator.
namespace Quillmoor.Tests.Architecture.High
{
    public static class HighThing
    {
        public static int Value() => 3;
    }
}

namespace Quillmoor.Tests.Architecture.Low
{
    public static class LowRoutines
    {
        public static IEnumerable<int> Numbers()
        {
            yield return 1;
            yield return High.HighThing.Value();
        }
    }

    public static class LowPlain
    {
        public static int One() => 1;
    }
}
