/*
 * Plays the club dialog and the shirt number dialog from opening to closing, with the shipped
 * tables behind them. AtIndex first puts the career record at a level index with a choice due; the
 * dialog is then opened through the panel manager, pressed, and checked in the view, in
 * Levels.levelDatas and in the saved copy. FailingWrites makes saving fail for as long as its
 * using block lasts, Sdk.online switches the connection, and StandInSdk.Script queues the outcome
 * of videos. Frames are run between steps because cards flip, grow and travel over time.
 */
using System.Numerics;
using Kickline.Content.Map;
using Kickline.Content.UI;
using Kickline.Game.Tests.framework;
using Kickline.Game.Tests.progression.map;
using Kickline.Platform;
using Kickline.StandIn.Sdk;
using Kickline.Tests;

namespace Kickline.Game.Tests.progression.views;

/// <summary>The club and number dialogs over the shipped layouts and tables, pressed as a player presses them.</summary>
public abstract class ChoiceViewFixture : MapFixture
{
    /// <summary>The newest level index is <paramref name="index"/>; no club and no number chosen from its stage on.</summary>
    protected static void AtIndex(int index, params string[] clubs)
    {
        // Save takes a level id, which is one higher than the level index.
        Save(index + 1);
        var record = Levels.levelDatas;
        // The clubs given become the choices made so far, oldest first, so the last one is the
        // current club.
        record.playerClubIds.Clear();
        record.playerClubIds.AddRange(clubs);
        record.playerNumbers.Clear();
        // Fills in one number for each earlier number choice, so that the one belonging to this
        // index is still open. At index 8 nothing is added, which is why a number chosen there is
        // the only one in the record.
        for (int i = 0; i < LevelManager.LevelIndexToPlayerNumberIndex(index); i++) record.playerNumbers.Add(7);
        // Pending invitations and unlock flags are dropped so that a dialog prepares its own. A
        // test that wants a certain offer has to add it after this call and before opening the
        // dialog.
        record.inviteClubs.Clear();
        record.selectionUnlockNumbers.Clear();
        // Saving brings the copy on disk in line with memory, so the later checks of the saved
        // record start from a known state.
        Levels.SaveLevelDatas();
    }

    protected static InviteClubInfo Invite(string id, bool network) => new() { id = id, needInternect = network };
}

public sealed class SelectClubViewTests : ChoiceViewFixture
{
    private SelectClubView Open()
    {
        var view = (SelectClubView)Manager.Open<SelectClubView>()!;
        Frames(2);
        return view;
    }

    private static SelectClubListItem Item(SelectClubView view, int i) => view.ShownItem(i)!;

    /// <summary>
    /// The enlargement is applied to itemRoot inside the item, so the scale is read there.
    /// </summary>
    private static float Scale(SelectClubView view, int i) => Item(view, i).itemRoot!.localScale.X;

    // The first club choice due (index 8); the clubs the map's kit hears of, in order.
    private static List<string> HearClubs()
    {
        AtIndex(8);
        var chosen = new List<string>();
        // The list is empty when it is returned and fills as the events arrive, so a test can read
        // from it both which clubs were announced and how often.
        EventDispatcher.AddListener(ELevelDataEvent.SelectClub, (Action<int, string>)((_, c) => chosen.Add(c)));
        return chosen;
    }

    [Fact]
    public void The_first_choice_enlarges_the_first_club_points_at_it_until_another_is_picked_and_stores_the_pick_once()
    {
        var chosen = HearClubs();
        var view = Open();
        Assert.Equal(new[] { "3_1", "3_2", "3_3", "3_4" }, view.listInfo.Select(c => c.id));
        Assert.Equal("3_1", view.selectedId);
        Assert.True(view.confirmButton!.interactable);
        Assert.True(view.ShowGuide);
        // The finger is on the club that is selected, never on another.
        Assert.Equal(new[] { true, false, false, false }, Enumerable.Range(0, 4).Select(i => Item(view, i).fingerGuide!.activeSelf));
        // 70 frames are enough for the change of scale to finish; the values are compared with the
        // end sizes, 1.2 for the selected card and 1 for the others.
        Frames(70);
        Assert.Equal(1.2f, Scale(view, 0), 3);
        Assert.Equal(1f, Scale(view, 1), 3);

        ClickOn(Item(view, 2).sceneObject);
        Assert.Equal("3_3", view.selectedId);
        Assert.False(view.ShowGuide);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(Item(view, i).fingerGuide!.activeSelf));
        Frames(70);
        Assert.Equal(1f, Scale(view, 0), 3);
        Assert.Equal(1.2f, Scale(view, 2), 3);
        Assert.Equal(2, view.LastScaledIndex);

        ClickOn(Item(view, 1).sceneObject);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(Item(view, i).fingerGuide!.activeSelf)); // gone for the rest of the dialog
        // The confirm handler is called twice with no frame between. The single entry in the list
        // of heard clubs shows that the second call stored and announced nothing.
        view.OnConfirmButtonClicked();
        view.OnConfirmButtonClicked();
        Frames(2);
        Assert.Equal(new[] { "3_2" }, chosen);
        Assert.Equal("3_2", Levels.GetPlayerClubIdAtLevelIndex(8));
        Assert.Null(Manager.GetPanel<SelectClubView>());
    }

    [Fact]
    public void A_saved_invitation_to_a_club_the_table_no_longer_has_is_refused_with_a_tip_and_the_dialog_stays_for_another_pick()
    {
        AtIndex(8);
        // The unknown club is put first because the dialog selects the first invitation when it
        // opens; confirming without a pick therefore runs into the refusal.
        Levels.levelDatas.inviteClubs.AddRange(new[] { Invite("9_9", false), Invite("3_2", false) });
        var view = Open();
        Assert.Equal("9_9", view.selectedId);
        ClickOn(view.confirmButton!.sceneObject);
        Frames(2);
        // The same view must still be there: a refusal stores nothing and leaves the dialog open
        // underneath the tip.
        Assert.Same(view, Manager.GetPanel<SelectClubView>());
        Assert.Equal(CareerChoice.RefusedTextKey, Manager.GetPanel<TipConfirmPanel>()!.messageText!.key);
        Assert.Equal(string.Empty, Levels.GetPlayerClubIdAtLevelIndex(8));
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);

        ClickOn(Item(view, 1).sceneObject);
        ClickOn(view.confirmButton.sceneObject);
        Frames(2);
        Assert.Equal("3_2", Levels.GetPlayerClubIdAtLevelIndex(8));
        Assert.Null(Manager.GetPanel<SelectClubView>());
    }

    [Fact]
    public void A_club_that_cannot_be_saved_stays_unchosen_in_memory_and_on_disk_says_so_and_can_be_confirmed_again()
    {
        var chosen = HearClubs();
        var view = Open();
        Assert.Equal("3_1", view.selectedId);

        // Only the press is made with writes failing, so the attempt to save in it fails and the
        // later confirm can succeed.
        using (new FailingWrites()) ClickOn(view.confirmButton!.sceneObject);
        Frames(2);

        Assert.Same(view, Manager.GetPanel<SelectClubView>());
        Assert.Equal(CareerChoice.RefusedTextKey, Manager.GetPanel<TipConfirmPanel>()?.messageText?.key);
        Assert.Equal(string.Empty, Levels.GetPlayerClubIdAtLevelIndex(8));
        // A failed save has to be taken back in memory as well: no club is recorded and the four
        // invitations are still pending, so the choice can be repeated.
        Assert.Empty(Levels.levelDatas.playerClubIds);
        Assert.Equal(4, Levels.levelDatas.inviteClubs.Count);
        Assert.Empty(FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).playerClubIds);
        // The map's kit hears of no club that the save does not hold.
        Assert.Empty(chosen);
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);

        // Confirmed again without a new pick, which shows that the selection outlived the failure.
        ClickOn(view.confirmButton.sceneObject);
        Frames(2);
        Assert.Equal(new[] { "3_1" }, chosen);
        Assert.Equal(new[] { "3_1" }, FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).playerClubIds);
        Assert.Null(Manager.GetPanel<SelectClubView>());
    }

    [Fact]
    public void Invitations_that_cannot_be_saved_are_not_offered_the_player_is_told_and_the_next_opening_offers_them()
    {
        AtIndex(8);
        SelectClubView view;
        // Opening the dialog prepares invitations and saves them at once. When that fails they
        // must be in neither the list, the record nor the saved copy, otherwise the player could
        // choose from an offer that is gone after a restart.
        using (new FailingWrites()) view = Open();

        Assert.Empty(view.listInfo);
        Assert.Equal(CareerChoice.NotSavedTextKey, Manager.GetPanel<TipConfirmPanel>()?.messageText?.key);
        Assert.Empty(Levels.levelDatas.inviteClubs);
        Assert.Empty(FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).inviteClubs);
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);
        // No empty list with a confirm that does nothing: after the tip the dialog has left by itself.
        Assert.Null(Manager.GetPanel<SelectClubView>());

        view = Open();
        Assert.Equal(new[] { "3_1", "3_2", "3_3", "3_4" }, view.listInfo.Select(c => c.id));
        // The second opening prepares the four again and this time they are saved, so the failed
        // attempt left nothing behind that blocks a new one.
        Assert.Equal(4, FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).inviteClubs.Count);
        Assert.Null(Manager.GetPanel<TipConfirmPanel>());
    }

    [Theory]
    [InlineData("3_1,3_3", "3_3", "3_1")]
    [InlineData("3_3,3_3", "3_3", "")]       // the same club twice: no pre-last tag
    public void At_a_club_change_the_current_club_and_a_different_previous_one_are_tagged(string clubs, string lastTag, string preTag)
    {
        AtIndex(40, clubs.Split(','));
        // With invitations already in the record the dialog offers these three and does not
        // prepare its own, so the tagged clubs are sure to be among them.
        Levels.levelDatas.inviteClubs.AddRange(new[] { Invite("3_3", false), Invite("3_1", true), Invite("3_2", true) });
        var view = Open();
        Assert.False(view.ShowGuide);
        for (int i = 0; i < 3; i++)
        {
            var item = Item(view, i);
            Assert.False(item.fingerGuide!.activeSelf);
            // The comparison covers both presence and absence: the tag must be on where the id
            // matches and off on the other cards. In the second case preTag matches no card, so
            // the pre-last tag must be off on all three.
            Assert.Equal(item.club.id == lastTag, item.lastClubTag!.activeSelf);
            Assert.Equal(item.club.id == preTag, item.preLastClubTag!.activeSelf);
        }
        // Going back is allowed at a club change and counts as no decision.
        Back();
        Frames(2);
        Assert.Null(Manager.GetPanel<SelectClubView>());
        Assert.Equal(string.Empty, Levels.GetPlayerClubIdAtLevelIndex(40));
        Assert.Equal(3, Levels.levelDatas.inviteClubs.Count);      // still pending: the next return asks again
    }

    [Fact]
    public void A_long_club_name_stays_on_its_own_line_clear_of_the_country_and_the_tags_in_every_language()
    {
        // 3_7 is "Mill Lane Wanderers", the current club, tagged; 3_1 the previous one.
        AtIndex(40, "3_1", "3_7");
        Levels.levelDatas.inviteClubs.AddRange(new[] { Invite("3_7", false), Invite("3_1", false), Invite("3_2", false) });
        foreach (var language in new[] { LanguageType.English, LanguageType.ChineseSimplified, LanguageType.German })
        {
            // The language is set before the dialog opens, so its texts are laid out in that
            // language from the start.
            LanauageManager.Instance.ChangeCurrentLanauage(language);
            var view = Open();
            Shoot("choice-club-long-name-" + language).Dispose();
            for (int i = 0; i < 3; i++)
            {
                var item = Item(view, i);
                var card = ScreenRectOf(item.itemRoot!.sceneObject);
                // TextBounds measures the drawn words while ScreenRectOf gives the box they were
                // given. Comparing the two is what reveals words that spill out of their box.
                var name = CanvasPicture.TextBounds(item.clubName!.GetComponent<RichText>()!)!.Value;
                var country = CanvasPicture.TextBounds(item.countryName!.GetComponent<RichText>()!)!.Value;
                string what = $"{language} {item.club.id} \"{item.clubName.GetComponent<RichText>()!.text}\" {name}";
                var line = ScreenRectOf(item.clubName.sceneObject);
                Assert.True(name.yMin >= line.yMin - 1 && name.yMax <= line.yMax + 1, $"{what} spills out of its line {line}");
                // y grows upwards, so the name is clear of the country when its lower edge is
                // above the country's upper edge.
                Assert.True(name.yMin > country.yMax, $"{what} runs into its country line {country}");
                Assert.True(name.xMin >= card.xMin && name.xMax <= card.xMax && name.yMax <= card.yMax, $"{what} leaves its card {card}");
                foreach (var tag in new[] { item.lastClubTag!, item.preLastClubTag! })
                {
                    var t = ScreenRectOf(tag);
                    // Only tags that show can hide the name. The name is clear when it ends to the
                    // left of the tag or lies wholly below it.
                    if (tag.activeInHierarchy) Assert.True(name.xMax <= t.xMin || name.yMax <= t.yMin, $"{what} under the tag {t}");
                }
            }
            // Closed so that the next language gets a newly opened dialog.
            Manager.CloseWithPanelType(typeof(SelectClubView));
            Frames(2);
        }
    }

    [Fact]
    public void Offline_the_network_clubs_show_their_marker_and_a_press_on_one_only_opens_the_tip()
    {
        AtIndex(8);
        Sdk.online = false;
        var view = Open();
        // The last two of the four clubs need the network, so only their cards carry the marker.
        Assert.Equal(new[] { false, false, true, true }, Enumerable.Range(0, 4).Select(i => Item(view, i).internectNode!.activeSelf));
        // The marker's words stay whole inside it, and it covers none of the card's words nor the next card.
        Frames(70);
        for (int i = 2; i < 4; i++)
        {
            var item = Item(view, i);
            var marker = ScreenRectOf(item.internectNode!);
            var label = CanvasPicture.TextBounds(item.internectNode!.transform.FindDeep("Label")!.GetComponent<RichText>()!)!.Value;
            Assert.True(label.xMin >= marker.xMin && label.xMax <= marker.xMax && label.yMin >= marker.yMin && label.yMax <= marker.yMax,
                $"the network marker's words {label.xMin:0}..{label.xMax:0} x {label.yMin:0}..{label.yMax:0} leave it {marker.xMin:0}..{marker.xMax:0} x {marker.yMin:0}..{marker.yMax:0}");
            foreach (var words in new Component[] { item.clubName!.GetComponent<RichText>()!, item.countryName!.GetComponent<RichText>()! })
            {
                var t = CanvasPicture.TextBounds(words)!.Value;
                // Marker and words are clear of each other when they are apart along at least one
                // axis.
                Assert.True(t.xMax <= marker.xMin || t.xMin >= marker.xMax || t.yMax <= marker.yMin || t.yMin >= marker.yMax,
                    $"the network marker of {item.club.id} covers \"{((RichText)words).text}\"");
            }
            // The list runs downwards, so the marker's lower edge must not go below the upper edge
            // of the next card. The last card has no next one.
            if (i + 1 < 4)
                Assert.True(marker.yMin >= ScreenRectOf(Item(view, i + 1).itemRoot!.sceneObject).yMax, $"the network marker of {item.club.id} reaches the next card");
        }

        ClickOn(Item(view, 3).sceneObject);
        // The press on the network club must leave the first card selected both in the list and in
        // the view; the tip is its only effect.
        Assert.Equal(0, view.clubList!.selectIndex);
        Assert.Equal("3_1", view.selectedId);
        Assert.Equal("network_error", Manager.GetPanel<TipConfirmPanel>()!.messageText!.key);
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);
        ClickOn(Item(view, 1).sceneObject);
        Assert.Equal("3_2", view.selectedId);

        Sdk.online = true;
        Frames(2);
        Assert.True(Item(view, 3).internectNode!.activeSelf);          // asked once a second, not every frame
        // 60 more frames reach the next check of the connection, after which the markers go away
        // and the fourth club can be picked.
        Frames(60);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(Item(view, i).internectNode!.activeSelf));
        ClickOn(Item(view, 3).sceneObject);
        Assert.Equal("3_4", view.selectedId);
    }

    [Fact]
    public void The_items_per_frame_network_check_allocates_nothing_online_or_offline()
    {
        AtIndex(8);
        var view = Open();
        // The items are collected into an array beforehand, so that neither the query nor the loop
        // over them adds allocations to the measurement.
        var items = Enumerable.Range(0, 4).Select(i => Item(view, i)).ToArray();
        foreach (bool online in new[] { true, false })
        {
            Sdk.online = online;
            // 61 frames take the items past their once-a-second check, so the new connection state
            // has settled before the measuring starts.
            Frames(61);
            var allocated = Allocations.Measure(() =>
            {
                // 100 rounds over 4 items make 400 calls in a measurement, so an allocation that
                // happens only on some calls can show as well.
                for (int n = 0; n < 100; n++)
                    foreach (var item in items) item.UpdateInternetState();
            });
            Assert.True(allocated.Fewest == 0, $"online {online}: {allocated}");
            // The marker's state proves that the measured calls ran with the intended connection,
            // not with the one from the round before.
            Assert.Equal(!online, items[3].internectNode!.activeSelf);
        }
    }

    [Fact]
    public void The_picture_shows_the_enlarged_first_club_in_its_frame_with_the_finger_on_it()
    {
        AtIndex(8);
        var view = Open();
        Frames(70);
        using var bmp = Shoot("choice-club");
        var first = Item(view, 0);
        var c = new Vector3[4];
        first.itemRoot!.sceneObject.Rect().GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, so their difference is the
        // drawn size. The limit of 1.15 lies just under the full enlargement of 1.2.
        Assert.True(c[2].X - c[0].X > CareerChoiceLayouts.ClubCardSize.X * 1.15f, "the first card is enlarged");
        // Three pixels in from the left edge at mid height, the sample falls on the frame and not
        // on the card's face.
        Assert.True(Near(At(bmp, new Vector2(c[0].X + 3, (c[0].Y + c[2].Y) / 2)), CareerChoiceLayouts.SelectedColor, 40), "the selection frame");
        var kit = Levels.GetCurrentInviteClubInfo(8)[0].id;
        Assert.True(Near(At(bmp, CentreOf(first.clubUniform!.sceneObject)), KitColours.Shirt(kit)), "the club's kit");
        // The finger sits on the enlarged card, so the way from its centre to a spot of skin is
        // scaled twice: by the finger's own scale and by the card's.
        var finger = CentreOf(first.fingerGuide!) + FingerArt.SkinPoint * CareerChoiceLayouts.ClubFingerScale * first.itemRoot.localScale.X;
        Assert.True(Near(At(bmp, finger), FingerArt.SkinColor, 40), "the finger");
        var c1 = new Vector3[4];
        first.itemRoot.sceneObject.Rect().GetWorldCorners(c1);
        Assert.True(finger.Y >= c1[0].Y && finger.Y <= c1[2].Y, "the finger points at the selected card");
    }
}

public sealed class SelectNumberViewTests : ChoiceViewFixture
{
    private SelectNumberView Open(int index = 8)
    {
        // The record gets a club first because the numbers on offer depend on that club's team.
        AtIndex(index, "3_1");
        var view = (SelectNumberView)Manager.Open<SelectNumberView>()!;
        Frames(40); // the open cards' flip, during which they take no press
        return view;
    }

    /// <summary>
    /// Builds a new list on each call, while the cards in it are the live ones; a list taken
    /// earlier still shows later changes of its cards.
    /// </summary>
    private static List<SelectNumberListItem> Cards(SelectNumberView view) =>
        view.numberList!.activeItemCells.Cast<SelectNumberListItem>().ToList();

    private static int OpenCount(SelectNumberView view) => view.unlockStates.Count(s => s);

    private void Watch(SceneObject button)
    {
        ClickOn(button);
        // Waits for the length of a video and two frames more, so that its outcome has reached the
        // dialog before the test goes on.
        Frames(StandInSdk.Script.AdFrames + 2);
    }

    [Fact]
    public void Three_open_never_the_captain_one_video_opens_three_more_a_failed_one_nothing_and_the_next_the_rest()
    {
        // The outcomes are used up in order, one for each video watched.
        StandInSdk.Script.Queue(AdOutcome.Granted, AdOutcome.Declined, AdOutcome.Granted);
        var view = Open();
        // The expected captain comes from the same function that prepares the choice, so the test
        // does not depend on a number in the table; -1 would mean that there are no candidates.
        int captain = LevelManager.GetNumberChoiceCandidates(8, out int c, out _).Length > 0 ? c : -1;
        Assert.Equal(captain, view.captinNumber);
        Assert.Equal(captain.ToString(System.Globalization.CultureInfo.InvariantCulture), view.captinPreview!.text);
        var cards = Cards(view);
        Assert.Equal(9, cards.Count);
        Assert.Equal(3, OpenCount(view));
        var captainCard = cards.Single(k => k.number == captain);
        Assert.True(captainCard.captinBox!.activeSelf);
        // The captain's card is marked but must not be among the three that start open.
        Assert.True(captainCard.lockBox!.activeSelf);
        Assert.All(cards, k => Assert.Equal(!k.isOpen, k.lockBox!.activeSelf));
        Assert.Single(cards, k => k.captinBox!.activeSelf);
        Assert.True(view.adUnlcokMoreButton!.activeSelf);
        Assert.False(view.confirmButton!.activeSelf);

        Watch(view.adUnlcokMoreButton);
        // The open cards go from 3 to 6, stay at 6 after the declined video, and reach 9 with the
        // third. The captain may only open in that last step.
        Assert.Equal(6, OpenCount(view));
        Assert.True(captainCard.lockBox!.activeSelf);               // six open: the captain still closed
        Watch(view.adUnlcokMoreButton);
        Assert.Equal(6, OpenCount(view));                           // cut short: nothing
        Watch(view.adUnlcokMoreButton);
        Assert.Equal(9, OpenCount(view));
        // With nothing left to open, the button for more videos has to go.
        Assert.False(view.adUnlcokMoreButton.activeSelf);
        Assert.All(Cards(view), k => Assert.False(k.lockBox!.activeSelf));
    }

    [Fact]
    public void A_closed_cards_own_video_opens_that_card_and_two_more()
    {
        StandInSdk.Script.Queue(AdOutcome.Granted);
        var view = Open();
        var closed = Cards(view).First(k => !k.isOpen);
        Watch(closed.unlockBtn!.sceneObject);
        // The card whose button was pressed must itself be among the three that open, which makes
        // 3 + 3 = 6.
        Assert.True(closed.isOpen);
        Assert.False(closed.lockBox!.activeSelf);
        Assert.Equal(6, OpenCount(view));
    }

    [Fact]
    public void Back_is_ignored_until_the_confirm_and_the_dialog_closes_itself_when_the_chosen_card_has_come_forward()
    {
        var view = Open();
        var cards = Cards(view);
        var open = cards.Where(k => k.isOpen).ToList();
        var closed = cards.First(k => !k.isOpen);
        // The dialog must not be left without a number, so Back has no effect here, nor again
        // below with a card selected but not confirmed.
        Back();
        Assert.Same(view, Manager.GetPanel<SelectNumberView>());

        ClickOn(open[0].sceneObject);
        Assert.Equal(open[0].number, view.selectedNumber);
        Assert.True(view.confirmButton!.activeSelf);
        Assert.False(view.adUnlcokMoreButton!.activeSelf);
        // The guide finger follows the state: with a card selected it points only at the confirm
        // button, and without a selection it visits the open cards, as checked below.
        Assert.Equal(new[] { view.confirmBtnLocation }, view.guideAnimation!.locationList);
        Frames(20);
        ClickOn(closed.sceneObject);                                  // a closed card clears the selection
        Assert.Equal(-1, view.selectedNumber);
        Assert.False(view.confirmButton.activeSelf);
        Assert.Equal(open.Select(k => k.fingerLocation), view.guideAnimation.locationList);
        Frames(20);

        ClickOn(open[1].sceneObject);
        Frames(20);
        Back();
        Assert.Same(view, Manager.GetPanel<SelectNumberView>());
        ClickOn(view.confirmButton);
        view.OnConfirmButtonClicked();                                // a second confirm does nothing
        // The number is stored by the confirm itself, before the card's animation has run.
        Assert.Equal(open[1].number, Levels.GetPlayerNumberAtIndex(8));
        Assert.True(view.closeAble);
        Assert.True(view.animateBox!.activeSelf);
        Assert.False(view.selectionBox!.activeSelf);
        Assert.Same(view.animateItemParent, view.animatedCard!.transform.parent);
        // The card that travels forward has no list item component, so it no longer acts as a card
        // of the grid.
        Assert.Null(view.animatedCard.GetComponent<SelectNumberListItem>());
        ClickOn(open[0].sceneObject);                                 // the panel takes no presses now
        Assert.Equal(open[1].number, Levels.GetPlayerNumberAtIndex(8));
        // No further press is made: the dialog has to close by itself within 120 frames.
        FramesUntil(() => Manager.GetPanel<SelectNumberView>() is null, 120);
        Assert.Empty(Levels.levelDatas.selectionUnlockNumbers);       // the next choice starts afresh
    }

    [Fact]
    public void The_finger_on_the_confirm_button_leaves_its_label_readable()
    {
        var view = Open();
        ClickOn(Cards(view).First(k => k.isOpen).sceneObject);
        var finger = view.guideAnimation!.guideAnimation!.sceneObject;
        var label = CanvasPicture.TextBounds(view.confirmButton!.GetComponentInChildren<RichText>()!)!.Value;
        var button = ScreenRectOf(view.confirmButton);
        bool pointedAt = false;
        // The finger moves, so it is watched for 240 frames instead of being judged by one
        // picture; frames in which it is hidden are skipped.
        for (int f = 0; f < 240; f++)
        {
            Frames(1);
            if (!finger.activeInHierarchy) continue;
            var spot = CentreOf(finger);
            // Remembers whether the finger's centre was ever inside the button. Without that, a
            // finger that stays away from the button would pass the overlap check too.
            pointedAt |= spot.X > button.xMin && spot.X < button.xMax && spot.Y > button.yMin && spot.Y < button.yMax;
            foreach (var part in finger.GetComponentsInChildren<Image>())
            {
                var r = ScreenRectOf(part.sceneObject);
                // Two rectangles overlap when they do so on both axes. The comparisons are strict,
                // so touching edges are allowed.
                Assert.False(r.xMin < label.xMax && r.xMax > label.xMin && r.yMin < label.yMax && r.yMax > label.yMin,
                    $"frame {f}: the finger's {part.sceneObject.name} {r} lies over the label {label}");
            }
        }
        Assert.True(pointedAt, "the finger pointed into the confirm button");
    }

    [Fact]
    public void Once_a_card_is_chosen_the_dialog_keeps_its_own_colour_and_only_the_card_glows()
    {
        var view = Open();
        var chosen = Cards(view).First(k => k.isOpen);
        ClickOn(chosen.sceneObject);
        ClickOn(view.confirmButton!);
        Frames(30);
        Assert.True(view.animateBox!.activeSelf);
        using var bmp = Shoot("choice-number-chosen");
        var window = ScreenRectOf(view.transform.FindDeep("Window")!.sceneObject);
        // The card's own face is measured, so that the sample 24 pixels beside it falls on the
        // glow and not on the card.
        var card = ScreenRectOf(view.animatedCard!.transform.FindDeep("Face")!.sceneObject);
        // Away from the card (under the title, and low in the window) the window is as it was before the choice.
        foreach (var at in new[] { new Vector2(window.xMin + 30, window.yMax - 30), new Vector2(window.center.X, window.yMin + 60) })
            Assert.True(Near(At(bmp, at), UILayouts.DialogBackground, 6), $"the window at {at} shows {At(bmp, at)}");
        // Just beside the card, the glow: lighter than the window and no yellower than it.
        var glow = At(bmp, new Vector2(card.xMax + 24, card.center.Y));
        var back = UILayouts.DialogBackground;
        // The layout's colour runs from 0 to 1 and the pixel's from 0 to 255, hence the factor. A
        // background blue of 0.4 is 102, so the glow would need more than 122. Blue being at least
        // as strong as red and green rules out a yellow tint.
        Assert.True(glow.Blue > back.b * 255 + 20 && glow.Blue >= glow.Red && glow.Blue >= glow.Green, $"the glow beside the card shows {glow}");
    }

    // Every open card of the grid, from wherever it stands, comes to rest centred in its halo, and rests there
    // a while before the dialog closes: the number chosen is seen standing still, not only in passing.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_chosen_card_comes_to_rest_centred_in_its_halo_before_the_dialog_closes(int pick)
    {
        var view = Open();
        var chosen = Cards(view).Where(k => k.isOpen).ElementAt(pick);
        ClickOn(chosen.sceneObject);
        Frames(20);
        ClickOn(view.confirmButton!);
        // The halo is measured once, right after the confirm, and the card is compared with that
        // fixed place from then on.
        var halo = ScreenRectOf(view.animateBox!);
        int centredFrames = 0;
        for (int f = 0; f < 240 && Manager.GetPanel<SelectNumberView>() is not null; f++)
        {
            // The card is measured before the frame is run, because it may be gone once the frame
            // that closes the dialog has passed.
            var card = ScreenRectOf(view.animatedCard!.transform.FindDeep("Selected")!.sceneObject);
            bool centred = MathF.Abs(card.center.X - halo.center.X) < 1f && MathF.Abs(card.center.Y - halo.center.Y) < 1f;
            // The count goes back to 0 when the card is off centre, so only the unbroken run up to
            // the closing remains. Three frames in passing, then off, then 40 at rest give 40.
            centredFrames = centred ? centredFrames + 1 : 0;
            Frames(1);
        }
        Assert.Null(Manager.GetPanel<SelectNumberView>());
        // At rest for the last half second or more of the dialog (the chosen tween's overshoot passes the centre).
        Assert.True(centredFrames >= 30, $"the card stood centred in its halo for the last {centredFrames} frame(s) before the dialog closed");
    }

    [Fact]
    public void A_number_the_store_refuses_keeps_the_grid_open_with_a_tip_for_another_pick()
    {
        // The record is set up by hand here, because the Open helper calls AtIndex again and would
        // clear the unlock flags prepared below.
        AtIndex(8, "3_1");
        // A damaged prepared choice: its first open card carries no shirt number.
        var record = Levels.levelDatas;
        // Numbers and flags belong together by position: the first three cards are open, and the
        // first of them holds -4.
        record.selectionNumbers.AddRange(new[] { -4, 5, 6, 7, 8, 9, 11, 14, 17 });
        record.selectionUnlockNumbers.AddRange(new[] { true, true, true, false, false, false, false, false, false });
        Levels.SaveLevelDatas();
        var view = (SelectNumberView)Manager.Open<SelectNumberView>()!;
        Frames(40);
        var cards = Cards(view);
        ClickOn(cards[0].sceneObject);
        Assert.Equal(-4, view.selectedNumber);
        ClickOn(view.confirmButton!);
        Frames(2);
        Assert.Equal(CareerChoice.RefusedTextKey, Manager.GetPanel<TipConfirmPanel>()!.messageText!.key);
        // After a refusal the grid must be as before: Back is still blocked, no card travels
        // forward and no number is stored for the index.
        Assert.False(view.closeAble);
        Assert.Null(view.animatedCard);
        Assert.Equal(-1, Levels.GetPlayerNumberAtIndex(8));
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(20);
        Back();
        Assert.Same(view, Manager.GetPanel<SelectNumberView>());

        ClickOn(cards[1].sceneObject);
        Frames(20);
        ClickOn(view.confirmButton!);
        // The second pick is accepted in the same dialog, which shows that the refused confirm did
        // not use up the only one allowed.
        Assert.Equal(5, Levels.GetPlayerNumberAtIndex(8));
        FramesUntil(() => Manager.GetPanel<SelectNumberView>() is null, 120);
    }

    [Fact]
    public void A_number_that_cannot_be_saved_stays_unchosen_in_memory_and_on_disk_says_so_and_can_be_confirmed_again()
    {
        var view = Open();
        var chosen = new List<int>();
        EventDispatcher.AddListener(ELevelDataEvent.SelectNumber, (Action<int, int>)((_, n) => chosen.Add(n)));
        var card = Cards(view).First(k => k.isOpen);
        ClickOn(card.sceneObject);
        Frames(20);
        int number = view.selectedNumber;
        // ToList takes a copy, so the comparison after the failed save is made with the earlier
        // flags and not with the list itself.
        var flags = Levels.levelDatas.selectionUnlockNumbers.ToList();

        using (new FailingWrites()) ClickOn(view.confirmButton!);
        Frames(2);

        Assert.Equal(CareerChoice.RefusedTextKey, Manager.GetPanel<TipConfirmPanel>()?.messageText?.key);
        Assert.False(view.closeAble);
        Assert.Equal(-1, Levels.GetPlayerNumberAtIndex(8));
        // A successful choice clears these flags, so they must come back when the save fails;
        // otherwise the player would lose the cards already opened.
        Assert.Equal(flags, Levels.levelDatas.selectionUnlockNumbers);
        Assert.Empty(FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).playerNumbers);
        Assert.Empty(chosen);
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(20);

        // The same card is confirmed again without a new press, and only now is the number
        // announced and written.
        ClickOn(view.confirmButton!);
        Assert.Equal(new[] { number }, chosen);
        Assert.Equal(new[] { number }, FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).playerNumbers);
        FramesUntil(() => Manager.GetPanel<SelectNumberView>() is null, 120);
    }

    [Fact]
    public void A_number_choice_that_cannot_be_saved_is_not_offered_the_player_is_told_and_back_closes_the_dialog()
    {
        AtIndex(8, "3_1");
        // Opening draws the numbers and saves them, so the failure strikes before anything can be
        // shown.
        using (new FailingWrites()) Manager.Open<SelectNumberView>();
        Frames(2);
        var view = Manager.GetPanel<SelectNumberView>()!;

        Assert.Empty(view.unlockStates);
        // The normal dialog refuses Back until a number is confirmed. With no cards to pick from
        // that would trap the player, so it has to be closable here.
        Assert.True(view.closeAble);
        Assert.Equal(CareerChoice.NotSavedTextKey, Manager.GetPanel<TipConfirmPanel>()?.messageText?.key);
        // Numbers and flags must both be empty in memory, so that no half-prepared choice is left
        // for the next opening.
        Assert.Empty(Levels.levelDatas.selectionUnlockNumbers);
        Assert.Empty(Levels.levelDatas.selectionNumbers);
        Assert.Empty(FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).selectionUnlockNumbers);
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);
        Back();
        Frames(2);
        Assert.Null(Manager.GetPanel<SelectNumberView>());
    }

    [Fact]
    public void Numbers_a_video_opens_that_cannot_be_saved_stay_closed_in_memory_and_on_disk_and_the_player_is_told()
    {
        // Two granted videos are queued: the first meets the failing save, the second is watched
        // after writing works again.
        StandInSdk.Script.Queue(AdOutcome.Granted, AdOutcome.Granted);
        var view = Open();
        var flags = Levels.levelDatas.selectionUnlockNumbers.ToList();

        // Writes fail for the whole length of the video, because the flags are saved only once it
        // has been granted.
        using (new FailingWrites()) Watch(view.adUnlcokMoreButton!);

        // The granted video must not count when its result cannot be kept: still three open in the
        // view, with the flags unchanged in memory and on disk.
        Assert.Equal(3, OpenCount(view));
        Assert.Equal(flags, Levels.levelDatas.selectionUnlockNumbers);
        Assert.Equal(flags, FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).selectionUnlockNumbers);
        Assert.All(Cards(view), k => Assert.Equal(!k.isOpen, k.lockBox!.activeSelf));
        Assert.Equal(CareerChoice.NotSavedTextKey, Manager.GetPanel<TipConfirmPanel>()?.messageText?.key);
        Manager.GetPanel<TipConfirmPanel>()!.OnButtonConfirmClicked();
        Frames(2);

        Watch(view.adUnlcokMoreButton!);
        // The next video opens three cards as usual, 3 + 3 = 6, so the failed one skipped nothing.
        Assert.Equal(6, OpenCount(view));
        Assert.Equal(6, FailingWrites.Saved<LevelDatas>(LevelManager.SaveKey).selectionUnlockNumbers.Count(f => f));
    }

    [Fact]
    public void A_card_takes_no_press_while_it_flips()
    {
        AtIndex(8, "3_1");
        var view = (SelectNumberView)Manager.Open<SelectNumberView>()!;
        // Two frames after opening, the flip is still under way; the Open helper avoids this state
        // by waiting 40.
        Frames(2);
        var card = Cards(view).First(k => k.isOpen);
        Assert.False(card.selectAble);
        ClickOn(card.sceneObject);
        // The early press is dropped and not kept for later: -1 means no selection, and the card
        // has to be pressed again after the flip.
        Assert.Equal(-1, view.selectedNumber);
        Frames(40);
        ClickOn(card.sceneObject);
        Assert.Equal(card.number, view.selectedNumber);
    }

    [Fact]
    public void Without_candidates_the_dialog_says_so_and_back_closes_it()
    {
        AtIndex(8, "3_1");
        var team = ConfigManager.Instance.GetConfigs<TeamConfigs>()!.GetById("3_1")!;
        // Three team numbers are too few to make up a choice, so the dialog finds no candidates
        // for this index.
        team.teamMemberNumbers = new[] { 1, 2, 3 };
        Manager.Open<SelectNumberView>();
        Frames(2);
        Assert.True(HasLog(LogType.Error, "SelectNumberView: no number choice at level index 8"));
        // As with a choice that cannot be saved, a dialog without cards has to let Back close it.
        Back();
        Frames(2);
        Assert.Null(Manager.GetPanel<SelectNumberView>());
    }

    [Fact]
    public void The_picture_shows_three_faces_the_rest_covered_and_the_chosen_card_in_front()
    {
        var view = Open();
        using (var bmp = Shoot("choice-number"))
        {
            foreach (var card in Cards(view))
            {
                // The sample lies 102 below the card's centre. An open card must show the face
                // colour there, while a closed one only has to be dark, with red under 80.
                var at = CentreOf(card.sceneObject) + new Vector2(0, -102);
                var want = card.isOpen ? CareerChoiceLayouts.CardFaceColor : CareerChoiceLayouts.LockColor;
                Assert.True(card.isOpen ? Near(At(bmp, at), want, 30) : At(bmp, at).Red < 80, $"card {card.number} open {card.isOpen}: {At(bmp, at)}");
            }
        }
        var chosen = Cards(view).First(k => k.isOpen);
        ClickOn(chosen.sceneObject);
        Frames(20);
        ClickOn(view.confirmButton!);
        // 30 frames let the chosen card grow; it must then be more than 1.3 times as wide as a
        // card of the grid.
        Frames(30);
        using var after = Shoot("choice-number-chosen");
        var card2 = view.animatedCard!;
        var c = new Vector3[4];
        card2.Rect().GetWorldCorners(c);
        Assert.True(c[2].X - c[0].X > CareerChoiceLayouts.NumberCardSize.X * 1.3f, "the chosen card is grown");
    }
}
