/*
 * Checks how a length in metres is written as metric or imperial text, through a table of inputs
 * for MeasurementExtensions.ConvertFloatToMeasurements; zero and NaN give an empty text.
 */
namespace Gobbla.Tests.UI;

public class MeasurementTextTests
{
    /// <summary>
    /// Rounding happens on the smallest unit and carries upwards. In metric 0.9996 is 999.6 mm,
    /// which rounds to 1000 and reads 1m. In imperial 0.3025 is about 11.91 inches, nearest to 12
    /// in quarter steps, so it reads 1ft; 1.234 is about 48.58 inches, or 4ft with two quarters
    /// left.
    /// </summary>
    [Theory]
    // metric: only the parts that say something; millimetres round half up and carry
    [InlineData(0f, MeasurementSystem.Metric, "")]
    [InlineData(0.05f, MeasurementSystem.Metric, "5cm")]
    [InlineData(0.5f, MeasurementSystem.Metric, "50cm")]
    [InlineData(1f, MeasurementSystem.Metric, "1m")]
    [InlineData(1.234f, MeasurementSystem.Metric, "1m 23cm 4mm")]
    [InlineData(0.3025f, MeasurementSystem.Metric, "30cm 3mm")]
    [InlineData(0.005f, MeasurementSystem.Metric, "0cm5mm")]
    [InlineData(0.9996f, MeasurementSystem.Metric, "1m")]
    [InlineData(2.1f, MeasurementSystem.Metric, "2m 10cm")]
    [InlineData(12.0f, MeasurementSystem.Metric, "12m")]
    // imperial: feet, inches and a quarter fraction written straight after, never reduced
    [InlineData(0f, MeasurementSystem.Imperial, "")]
    [InlineData(0.05f, MeasurementSystem.Imperial, "2in")]
    [InlineData(0.5f, MeasurementSystem.Imperial, "1ft 7in3/4")]
    [InlineData(1f, MeasurementSystem.Imperial, "3ft 3in1/4")]
    [InlineData(1.234f, MeasurementSystem.Imperial, "4ft 0in2/4")]
    [InlineData(0.3025f, MeasurementSystem.Imperial, "1ft")]
    [InlineData(0.0254f, MeasurementSystem.Imperial, "1in")]
    [InlineData(0.0064f, MeasurementSystem.Imperial, "0in1/4")]
    [InlineData(float.NaN, MeasurementSystem.Metric, "")]
    public void ALengthReadsAsItsUnitsSay(float metres, MeasurementSystem system, string text)
    {
        Assert.Equal(text, MeasurementExtensions.ConvertFloatToMeasurements(metres, system));
    }
}
