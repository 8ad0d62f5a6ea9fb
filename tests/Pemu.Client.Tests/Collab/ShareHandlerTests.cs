using Pemu.Client.Collab;
using Pemu.Client.Server;
using Pemu.Client.Tests.Server;
using static Pemu.Client.Tests.Collab.HubFixture;

namespace Pemu.Client.Tests.Collab;

/// <summary>The share kinds and the offer rows without a network: a hub over a client that only records.</summary>
public sealed class ShareHandlerTests : ServerTestBase
{
    private readonly CollabConnection m_Hub;
    private readonly StubClient m_Client = new StubClient { Up = true }.WithUser(7, "bob").WithChannel(1, "Root", -1).WithChannel(5, "Ops", 1);

    public ShareHandlerTests()
    {
        m_Hub = Build();
        m_Hub.Collaber = m_Client;
        m_Hub.Username = "ann";
        m_Hub.SceneObject.AddComponent<ShareJoinGroup>();
        m_Hub.SceneObject.AddComponent<RecordingShare>();
    }

    [Theory]
    [InlineData(0, "JOINGROUP^0|General")]
    [InlineData(5, "JOINGROUP^5|Ops")]
    public void A_group_invitation_names_the_current_group(int channel, string payload)
    {
        m_Client.Current = channel;
        Assert.Equal(payload, m_Hub.SceneObject.GetComponent<ShareJoinGroup>()!.GetPayload());
    }

    [Theory]
    [InlineData("plant.example", 80, "/s/north/dashboard/1", "http://plant.example/s/north/dashboard/1")]
    [InlineData("plant.example/s/north", 8080, "/s/south/dashboard/1", "http://plant.example:8080/s/south/dashboard/1")]
    [InlineData("plant.example/s/north", 8080, "/dashboard/1", "http://plant.example:8080/s/north/dashboard/1")]
    [InlineData("plant.example", 80, "https://docs.example.invalid/a?b=1", "https://docs.example.invalid/a?b=1")]
    [InlineData("plant.example", 80, "file:///etc/passwd", "file:///etc/passwd")]
    public void A_link_that_is_a_path_goes_to_the_receivers_server(string server, int port, string link, string resolved)
    {
        var pemu = Core.AddComponent<PEMUServer>();
        pemu.Enabled = false;
        pemu.WebServerURL = server;
        pemu.WebPortNumber = port;
        Assert.Equal(resolved, ShareURL.Resolve(link));
        var share = m_Hub.SceneObject.AddComponent<ShareURL>();
        share.HandleShare(link);
        bool opens = resolved.StartsWith("http", StringComparison.Ordinal);
        Assert.Equal(opens ? [resolved] : [], Host.Shell.Opened);
        Assert.Equal(opens, share.Accepts(link));
    }

    [Fact]
    public void A_right_click_over_an_offer_row_removes_that_row_only_and_lays_the_rest_out_again()
    {
        m_Hub.NewShareArrived(7, "URL", "first", false);
        m_Hub.NewShareArrived(7, "URL", "second", false);
        m_Hub.NewShareArrived(7, "URL", "third", false);
        var rows = m_Hub.ChatSession!.ChatObjects.ToArray();
        Assert.Equal(3, rows.Length);
        var first = rows[0].Object.GetComponent<MessageShareData>()!;
        var second = rows[1].Object.GetComponent<MessageShareData>()!;
        float top = m_Hub.ChatSession.IncomingTemplate!.RectTransform!.AnchoredPosition.Y;

        m_Hub.MessageTab!.SetActive(true);
        // The pointer rests on the first row, then moves to the second and right-clicks there.
        first.OnMouseEnterUI();
        first.OnMouseExitUI();
        second.OnMouseEnterUI();
        Host.Input.MouseButtons[1] = true;
        Host.Step();
        Host.Input.MouseButtons[1] = false;
        Host.Step();
        Assert.False(second.IsAlive());
        Assert.Equal(["first", "third"], m_Hub.ChatSession.ChatObjects.Select(c => c.Object.GetComponent<MessageShareData>()!.ShareData!.Payload));
        Assert.Equal(top, rows[0].RT!.AnchoredPosition.Y);
        Assert.Equal(top - (rows[0].height + 30), rows[2].RT!.AnchoredPosition.Y);
    }

    [Fact]
    public void A_group_invitation_without_a_group_number_is_dropped_when_it_arrives()
    {
        m_Hub.NewShareArrived(7, "JOINGROUP", "Ops", false);
        m_Hub.NewShareArrived(7, "JOINGROUP", "x|Ops", false);
        Assert.Empty(m_Hub.ChatSession!.ChatObjects);
        m_Hub.NewShareArrived(7, "JOINGROUP", "5|Ops", false);
        var offer = m_Hub.ChatSession.ChatObjects.Single().Object.GetComponent<MessageShareData>()!;
        Assert.Equal("bob would like you to join the Ops group", offer.ShareData!.Action);
        offer.AcceptShare();
        Assert.Equal(["move:5"], m_Client.Sent);
    }
}
