/*
 * Gives each sound of the game a method of its own, so that callers need not know the cue names.
 * All of them pass a fixed name to cue, which hands it to the audio manager.
 */
namespace Kapso;

/// <summary>The named sound cues: every part of the game plays its sounds through these.</summary>
public partial class UIManager
{
    /// <summary>
    /// The manager is fetched anew at each call; while there is none, the cue is dropped silently,
    /// so sounds may be requested before audio exists.
    /// </summary>
    static void cue(string name) => AudioManager.getAm()?.play(name);

    public void openLayerSound() => cue("layer_open");
    public void openConfirmLayerSound() => cue("confirm_layer_open");
    public void openCoinLayerSound() => cue("coin_layer");
    public void btnOkSound() => cue("btn_ok");
    public void btnCancelSound() => cue("btn_cancel");
    public void bottomMsgSound() => cue("bottom_msg");
    public void getCoinSound() => cue("get_coin");
    public void useCoinSound() => cue("use_coin");
    public void genCoinSound() => cue("gen_coin");
    public void rouletteSound() => cue("roulette");
    public void capsuleClickSound() => cue("capsule_click");
    public void inputCoinSound() => cue("input_coin");
    public void inputCoin2Sound() => cue("input_coin2");
    public void refundCoinSound() => cue("refund");
    public void handleSound() => cue("handle_spin");
    public void capsuleOutSound() => cue("capsule_out");
    public void capsuleOpenSound() => cue("capsule_open");
    public void getToySound() => cue("get_toy");
    public void lvUpSound() => cue("lv_up");
}
