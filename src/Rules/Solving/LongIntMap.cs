/*
 * Set and TryGet probe linearly from a key's slot to the key or the first free slot, which works
 * because entries leave only all together, in Clear.
 */
namespace Tumble.Rules.Solving;

/// <summary>An open-addressing map from non-negative long keys to ints that grows by doubling and can be emptied for reuse.</summary>
internal sealed class LongIntMap
{
    private const long Free = -1;
    private long[] _keys;
    private int[] _values;
    private int _mask;

    public LongIntMap(int capacity = 1024)
    {
        // A power of two lets the mask wrap indexes: capacity 1024 gives 2048 slots.
        int size = 1;
        while (size < capacity * 2) size <<= 1;
        _keys = new long[size];
        _values = new int[size];
        _mask = size - 1;
        Array.Fill(_keys, Free);
    }

    public int Count { get; private set; }

    public bool TryGet(long key, out int value)
    {
        for (int i = Slot(key); ; i = (i + 1) & _mask)
        {
            if (_keys[i] == key) { value = _values[i]; return true; }
            if (_keys[i] == Free) { value = 0; return false; }
        }
    }

    public void Set(long key, int value)
    {
        // Keeping half the slots free ends each probe for a missing key; with 1024 keys in 2048
        // slots, even an overwrite doubles the table first.
        if ((Count + 1) * 2 > _keys.Length) Grow();
        for (int i = Slot(key); ; i = (i + 1) & _mask)
        {
            if (_keys[i] == key) { _values[i] = value; return; }
            if (_keys[i] != Free) continue;
            _keys[i] = key;
            _values[i] = value;
            Count++;
            return;
        }
    }

    public void Clear()
    {
        Array.Fill(_keys, Free);
        Count = 0;
    }

    /// <summary>
    /// The product's bits from 32 up mix in the key's low bits, spreading neighbouring keys.
    /// </summary>
    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15L)) >> 32) & _mask;

    private void Grow()
    {
        var (keys, values) = (_keys, _values);
        _keys = new long[keys.Length * 2];
        _values = new int[keys.Length * 2];
        _mask = _keys.Length - 1;
        Array.Fill(_keys, Free);
        // Set counts the moved entries again from zero.
        Count = 0;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i] != Free) Set(keys[i], values[i]);
    }
}
