using Kerbside.Game.Platform;
using Xunit;

namespace Kerbside.Game.Tests.Platform;

public class NotifySendTests
{
    [Theory]
    [InlineData("/opt/kerbside/icons/kerbside-256.png", "--icon=/opt/kerbside/icons/kerbside-256.png")]
    [InlineData(null, "--icon=mail-message-new")]
    [InlineData("", "--icon=mail-message-new")]
    public void Reminders_carry_the_game_icon_and_their_texts_after_the_end_of_options(string? appIcon, string iconArgument)
    {
        var reminder = new Reminder(DateTime.Now, "Notification", "-Hurry Up! Passengers waiting", "#0099FFFF", NotificationIcon.Message);

        var arguments = NotifySend.Arguments(reminder, appIcon);

        Assert.Equal(["--app-name=Kerbside", iconArgument, "--", "Notification", "-Hurry Up! Passengers waiting"], arguments);
    }
}
