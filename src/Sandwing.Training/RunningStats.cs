/*
 * Keeps a mean and a sum of squared deviations per column and turns values into clipped distances
 * from the mean, measured in spreads.
 */
namespace Sandwing.Training;

/// <summary>Running mean and variance of each observation, merged batch by batch.</summary>
internal sealed class RunningStats(int size)
{
    public const float Epsilon = 1e-8f;
    public const float Clip = 5f;

    private readonly double[] _mean = new double[size];
    private readonly double[] _m2 = new double[size];
    private double _count;

    public int Size => size;

    /// <summary>Adds <paramref name="rows"/> observations of <see cref="Size"/> floats each.</summary>
    public void Add(ReadOnlySpan<float> values, int rows)
    {
        if (rows == 0) return;
        for (int j = 0; j < size; j++)
        {
            double sum = 0;
            for (int r = 0; r < rows; r++) sum += values[r * size + j];
            double batchMean = sum / rows;
            double sq = 0;
            for (int r = 0; r < rows; r++)
            {
                double d = values[r * size + j] - batchMean;
                sq += d * d;
            }
            double total = _count + rows;
            // Batches are weighted by size: two rows with mean 1 joined by two with mean 3 give 1
            // + 2 * 2 / 4 = 2, and the gap adds 4 * 2 * 2 / 4 = 4 to _m2.
            double delta = batchMean - _mean[j];
            _mean[j] += delta * rows / total;
            _m2[j] += sq + delta * delta * _count * rows / total;
        }
        // Grows only after the loop, since each column needs the old count.
        _count += rows;
    }

    public float Mean(int j) => (float)_mean[j];
    /// <summary>
    /// Up to one row, the variance counts as 1; Epsilon keeps a constant column from dividing by
    /// zero.
    /// </summary>
    public float Std(int j) => (float)Math.Sqrt((_count > 1 ? _m2[j] / _count : 1.0) + Epsilon);

    public void Normalise(ReadOnlySpan<float> values, Span<float> into)
    {
        for (int i = 0; i < values.Length; i++)
        {
            int j = i % size;
            into[i] = Math.Clamp((values[i] - Mean(j)) / Std(j), -Clip, Clip);
        }
    }
}
