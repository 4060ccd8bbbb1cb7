/*
 * Compares the cost of a fresh record with that of a record or list borrowed from a pool and
 * returned. The baseline and the record pool benchmark fill the record with the same values, so
 * the difference between them is how the object is obtained.
 */
using BenchmarkDotNet.Attributes;
using GameFramework;

namespace Benchmarks.Core;

/// <summary>A pooled record taken and given back, against allocating a new one each time.</summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    public sealed class PooledRecord : IDataPool
    {
        public int m_Id;
        public float m_Value;
        public object? m_Owner;
        public readonly List<int> m_Items = [];

        public void OnCreate(int id, float value, object? owner)
        {
            m_Id = id;
            m_Value = value;
            m_Owner = owner;
        }

        public void OnDestroy()
        {
            m_Id = 0;
            m_Value = 0f;
            m_Owner = null;
            // Clear empties the list but keeps its capacity, so a reused record can take items
            // without growing it again.
            m_Items.Clear();
        }
    }

    private PooledRecord? _kept;

    /// <summary>
    /// Leaves one record in the pool, so that measured calls can reuse it.
    /// </summary>
    [GlobalSetup]
    public void Setup() => DataPool<PooledRecord>.Release(DataPool<PooledRecord>.Get());

    [Benchmark(Baseline = true)]
    public PooledRecord New()
    {
        var record = new PooledRecord();
        record.OnCreate(1, 2f, this);
        // Keeping the record in a field makes it outlive the call, so its allocation cannot be
        // optimised away.
        _kept = record;
        return record;
    }

    [Benchmark]
    public PooledRecord DataPoolGetRelease()
    {
        var record = DataPool<PooledRecord>.Get();
        record.OnCreate(1, 2f, this);
        DataPool<PooledRecord>.Release(record);
        return record;
    }

    [Benchmark]
    public List<int> ListPoolGetRelease()
    {
        var list = ListPool<int>.Get();
        list.Add(1);
        ListPool<int>.Release(list);
        return list;
    }
}
