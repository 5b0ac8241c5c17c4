/*
 * Builds the attendance panel once, hidden, with one card per rewarded day, and later shows it
 * with the received days stamped. initAttendance finds the panel and fills its grid from the
 * catalogue through gm, so the catalogue must be loaded first. Each card is named by its catalogue
 * key ("d1", "d2"), and openAttendanceDialog finds it again by that name. Later opening and
 * closing go through toggleAtt, which plays a sound only on opening.
 */
using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The attendance panel: thirty day cards on one calendar, the received days stamped. Built once at
/// start-up; the check opens it on the day it grants.
/// </summary>
public partial class UIManager
{
    public const string ATT_ITEM = "UI/att_item";
    public const int ATT_ROWS = 6;

    public GameObject? attObj;
    GameObject? attContent;

    partial void initAttendance()
    {
        attObj = layered("attendance");
        if (attObj == null) return;
        attContent = attObj.Find("wrapper/content");
        if (attContent == null) Runtime.Log.Error("the attendance panel has no 'wrapper/content'");
        else buildAttendanceDays(attContent);

        var back = comp<Button>(attObj.Find("wrapper/back"));
        if (back != null)
        {
            back.onClick.RemoveAllListeners();
            back.onClick.AddListener(() =>
            {
                toggleAtt(false);
                btnOkSound();
                showBottomMsg(Runtime.Localization.Get("msg_get_att_reward"), BOTTOM_MSG_SECONDS);
            });
        }
        attObj.SetActive(false);
        // This callback only hides the panel; the button sound and the bottom message belong to
        // the back button.
        registerLayer(1, "attendance", isAttendanceOpened, () => toggleAtt(false));
    }

    /// <summary>One card a day the catalogue rewards, sized so that six rows fill the grid.</summary>
    void buildAttendanceDays(GameObject content)
    {
        var grid = comp<GridLayoutGroup>(content);
        var rect = comp<RectTransform>(content);
        if (grid != null && rect != null)
        {
            var r = rect.rect;
            int columns = Math.Max(1, grid.constraintCount);
            // A cell gets what is left after gaps and padding, with the left and top padding
            // counted twice to cover both sides. At width 500, 5 columns, spacing 10 and left
            // padding 20, it is (500 - 40 - 40) / 5 = 84 wide.
            grid.cellSize = new System.Numerics.Vector2(
                (r.width - grid.spacing.X * (columns - 1) - 2 * grid.padding.left) / columns,
                (r.height - (ATT_ROWS - 1) * grid.spacing.Y - 2 * grid.padding.top) / ATT_ROWS);
        }
        var template = gm?.resourceTemplateLoad(ATT_ITEM);
        if (template == null)
        {
            Runtime.Log.Error($"the attendance panel's day template '{ATT_ITEM}' is missing");
            return;
        }
        // A template was returned, so gm cannot be null from here on.
        var coinG = gm!.resourceSpriteLoad("Img/Etc/coin_g");
        var coinS = gm.resourceSpriteLoad("Img/Etc/coin_s");
        for (int day = 1; day <= GameManager.ATTENDANCE_MAX_DAY; day++)
        {
            var att = gm.getAtt(day);
            // A day without a catalogue record gets no card; openAttendanceDialog then finds
            // nothing under that name and skips it.
            if (att == null) continue;
            var item = Runtime.Instantiate(template, content);
            item.Name = att.key;
            if (comp<Image>(item.Find("coin")) is { } coin) coin.sprite = att.is_scoin ? coinS : coinG;
            if (comp<Text>(item.Find("day")) is { } dayText) dayText.text = "D-" + plain(day);
            if (comp<Text>(item.Find("reward")) is { } reward) reward.text = "x" + plain(att.coin);
        }
        if (rect != null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    /// <summary>Stamps days 1 ... <paramref name="day"/> as received and shows the panel.</summary>
    public void openAttendanceDialog(int day)
    {
        if (attContent != null)
            for (int i = 1; i <= GameManager.ATTENDANCE_MAX_DAY; i++)
                if (day >= i) attContent.Find("d" + plain(i) + "/done")?.SetActive(true);
        toggleAtt(true);
    }

    public void toggleAtt(bool flag)
    {
        if (flag) openLayerSound();
        attObj?.SetActive(flag);
    }

    public bool isAttendanceOpened() => attObj != null && attObj.ActiveSelf;
}
