namespace Stacktown.Engine;

/// <summary>Two values to go over in turn with foreach, without an array or a list on the heap.</summary>
public readonly struct Both<T>
{
    private readonly T first;
    private readonly T second;

    public Both(T first, T second)
    {
        this.first = first;
        this.second = second;
    }

    public Enumerator GetEnumerator() => new(first, second);

    public struct Enumerator
    {
        private readonly T first;
        private readonly T second;
        private int at;

        public Enumerator(T first, T second)
        {
            this.first = first;
            this.second = second;
            at = -1;
        }

        public readonly T Current => at == 0 ? first : second;

        public bool MoveNext() => ++at < 2;
    }
}
