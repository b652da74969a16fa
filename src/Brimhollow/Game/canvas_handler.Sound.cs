/*
 * Turns sound effects and music on and off. Each public switch applies the state at once and then
 * saves it as 1 or 0; Home reads the saved values back through ApplySound and ApplyMusic, where
 * anything but 1 means off.
 */
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- sound and music -------------------------------------------------------------------------

    public const float MusicVolumeOn = 0.15f;

    public SoundChannel? Source;
    public SoundChannel? MusAud;
    public string btn_click = "click";
    public string beep = "beep";
    public SceneObject? volon, voloff, volupbtn, volDownbtn;
    public SceneObject? musicon, musicoff, Musupbtn, MusDownbtn;

    public void VolUp()
    {
        ApplySound(true);
        Store.SetInt(SavedKeys.Soundonoff, 1);
    }

    public void Voldown()
    {
        ApplySound(false);
        Store.SetInt(SavedKeys.Soundonoff, 0);
    }

    public void MusUp()
    {
        ApplyMusic(true);
        Store.SetInt(SavedKeys.Musiconoff, 1);
    }

    public void Musdown()
    {
        ApplyMusic(false);
        Store.SetInt(SavedKeys.Musiconoff, 0);
    }

    /// <summary>
    /// One side of each pair is shown at a time: on gives volon with volDownbtn, off gives voloff
    /// with volupbtn.
    /// </summary>
    private void ApplySound(bool on)
    {
        SetActive(volon, on);
        SetActive(volDownbtn, on);
        SetActive(voloff, !on);
        SetActive(volupbtn, !on);
        // Muting works by volume alone, so Click and Beep_sound still send their clips to the
        // channel.
        if (Source != null) Source.Volume = on ? 1f : 0f;
    }

    private void ApplyMusic(bool on)
    {
        SetActive(musicon, on);
        SetActive(MusDownbtn, on);
        SetActive(musicoff, !on);
        SetActive(Musupbtn, !on);
        if (MusAud != null) MusAud.Volume = on ? MusicVolumeOn : 0f;
    }
    public void Beep_sound() => Source?.PlayOneShot(beep);

    internal void Click() => Source?.PlayOneShot(btn_click);
}
