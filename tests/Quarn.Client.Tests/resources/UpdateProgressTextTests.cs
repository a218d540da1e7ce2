/*
 * Checks that FormatProgress turns bytes into units of 1,048,576 before formatting, so 1572864
 * reads 1.50 and a single byte reads 0.00.
 */
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

public sealed class UpdateProgressTextTests
{
    [Theory]
    [InlineData(1572864L, 3145728L, "1.50 / 3.00")]
    [InlineData(1234567890L, 2469135780L, "1,177.38 / 2,354.75")]
    [InlineData(0L, 1L, "0.00 / 0.00")]
    public void TheProgressTextShowsMegabytesWithTwoDecimals(long done, long total, string expected) =>
        Assert.Equal(expected, UpdateResState.FormatProgress("{0:N2} / {1:N2}", done, total));
}
