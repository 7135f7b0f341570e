namespace Gameplay;

/// <summary>
/// Knuth's subtractive generator in its published form: a table of 55 integers, four mixing passes and an index
/// distance of 21. The same seed always yields the same sequence, which is what lets a tree stepped from a known seed
/// repeat its random choices.
/// </summary>
public sealed class SubtractiveRandom
{
    private const int Seed = 161803398;

    private readonly int[] m_table = new int[56];
    private int m_next;
    private int m_nextPrime;

    public SubtractiveRandom(int seed)
    {
        // The most negative seed has no absolute value; it maps to the largest positive one.
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed - subtraction;
        m_table[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            ii += 21;
            if (ii >= 55)
            {
                ii -= 55;
            }

            m_table[ii] = mk;
            mk = mj - mk;
            if (mk < 0)
            {
                mk += int.MaxValue;
            }

            mj = m_table[ii];
        }

        for (int pass = 1; pass < 5; pass++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55)
                {
                    n -= 55;
                }

                m_table[i] -= m_table[1 + n];
                if (m_table[i] < 0)
                {
                    m_table[i] += int.MaxValue;
                }
            }
        }

        m_next = 0;
        m_nextPrime = 21;
    }

    /// <summary>An integer in 0 to 2,147,483,646.</summary>
    public int Next() => InternalSample();

    /// <summary>An integer in <paramref name="minValue"/> ≤ n &lt; <paramref name="maxValue"/>; min when both are equal.</summary>
    public int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(minValue), minValue, "The minimum must not be greater than the maximum.");
        }

        long range = (long)maxValue - minValue;
        if (range <= int.MaxValue)
        {
            return (int)(NextDouble() * range) + minValue;
        }

        return (int)((long)(LargeRangeSample() * range) + minValue);
    }

    /// <summary>A sample in [0, 1): an integer sample divided by 2,147,483,647.</summary>
    public double NextDouble() => InternalSample() * (1.0 / int.MaxValue);

    private int InternalSample()
    {
        int next = m_next + 1;
        if (next >= 56)
        {
            next = 1;
        }

        int nextPrime = m_nextPrime + 1;
        if (nextPrime >= 56)
        {
            nextPrime = 1;
        }

        int value = m_table[next] - m_table[nextPrime];
        if (value == int.MaxValue)
        {
            value--;
        }

        if (value < 0)
        {
            value += int.MaxValue;
        }

        m_table[next] = value;
        m_next = next;
        m_nextPrime = nextPrime;
        return value;
    }

    // One integer sample spans only 31 bits; ranges wider than that combine two samples.
    private double LargeRangeSample()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0)
        {
            result = -result;
        }

        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }
}
