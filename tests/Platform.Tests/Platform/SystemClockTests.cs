/*
 * Checks that SystemClock.Use replaces both times until disposed; the given UTC and local values
 * fall on different days, so reading the wrong one shows up.
 */
using Zorv.Platform;

namespace Platform.Tests.Platform;

public class SystemClockTests
{
    [Fact]
    public void Replaced_clock_gives_utc_date_and_local_time_texts_and_restores()
    {
        using (SystemClock.Use(new DateTime(2024, 2, 29, 23, 59, 58, DateTimeKind.Utc), new DateTime(2024, 3, 1, 7, 5, 9)))
        {
            Assert.Equal("2024-02-29", SystemClock.UtcDateText());
            Assert.Equal("07:05:09", SystemClock.LocalTimeText());
        }
        Assert.InRange(SystemClock.UtcNow, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
    }
}
