/*
 * Checks which host the chat address uses: the test host needs a GMComponent in the scene plus
 * either its Enable flag or the stored GM user setting, and anything else gives the release host.
 */
using Kestrel.Engine;

namespace Kestrel.Game.Tests.chat;

public sealed class ChatHostTests
{
    [Theory]
    [InlineData(false, false, false, "release.invalid:80")]
    [InlineData(true, false, false, "release.invalid:80")]
    [InlineData(true, true, false, "test.invalid:81")]
    [InlineData(true, false, true, "test.invalid:81")]
    public void Questions_go_to_the_test_host_only_in_developer_mode(bool withConsole, bool gmUser, bool enable, string host)
    {
        using var scene = new ChatScene();
        if (withConsole)
        {
            scene.Root.AddComponent<GMComponent>().Enable = enable;
        }

        if (gmUser)
        {
            scene.Settings.SetBool(GMComponent.GMUserKey, true);
        }

        scene.Started();
        scene.Chat.ReleaseHostUrl = "release.invalid:80";
        scene.Chat.TestHostUrl = "test.invalid:81";

        // Confirms the run is outside the editor, leaving the console component and the setting as
        // the inputs that vary.
        Assert.False(Application.IsEditor);
        Assert.Equal($"http://{host}/api/v2/detective/chat", scene.Chat.ChatUrl);
    }
}
