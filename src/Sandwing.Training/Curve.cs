/*
 * Gathers rows in memory in the order they are added, then writes them on request as CSV text or a
 * two-line chart. Both writers only read the list, so either can run again after more rows arrive.
 */
using System.Globalization;
using System.Text;

namespace Sandwing.Training;

/// <summary>The training curve: one row per update, written as CSV and drawn as PNG.</summary>
internal sealed class Curve
{
    /// <summary>
    /// SuccessRate is a fraction; the chart multiplies it by 100, so 0.85 is drawn as 85.
    /// </summary>
    public readonly record struct Row(double Minutes, long Decisions, long PhysicsSteps, double MeanReturn, double SuccessRate, double MeanStepReward);

    private readonly List<Row> _rows = [];

    public IReadOnlyList<Row> Rows => _rows;

    public void Add(Row r) => _rows.Add(r);

    public void WriteCsv(string path)
    {
        var sb = new StringBuilder("minutes,decisions,physics_steps,mean_return,success_rate,mean_step_reward\n");
        // Values must keep the header's column order; the invariant culture prevents a decimal
        // comma from splitting a column.
        foreach (var r in _rows)
            sb.Append(CultureInfo.InvariantCulture, $"{r.Minutes:F3},{r.Decisions},{r.PhysicsSteps},{r.MeanReturn:F3},{r.SuccessRate:F4},{r.MeanStepReward:F3}\n");
        File.WriteAllText(path, sb.ToString());
    }

    public void WritePng(string path, string title)
    {
        // Rows with a NaN mean return are left out of both lines, while the CSV keeps them.
        var rows = _rows.Where(r => !double.IsNaN(r.MeanReturn)).ToArray();
        var plot = new ScottPlot.Plot();
        var x = rows.Select(r => r.Decisions / 1e6).ToArray();
        var ret = plot.Add.Scatter(x, rows.Select(r => r.MeanReturn).ToArray());
        ret.LegendText = "mean episode return (left)";
        ret.MarkerSize = 0;
        var success = plot.Add.Scatter(x, rows.Select(r => r.SuccessRate * 100).ToArray());
        success.LegendText = "success rate % (right)";
        success.MarkerSize = 0;
        // A separate axis keeps percentages from squashing the scale of the returns.
        success.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "success rate over the last 200 episodes (%)";
        plot.Axes.Left.Label.Text = "mean return of the last 200 episodes";
        plot.Axes.Bottom.Label.Text = "decisions (millions)";
        plot.Title(title);
        plot.ShowLegend(ScottPlot.Alignment.LowerRight);
        plot.SavePng(path, 1000, 560);
    }
}
