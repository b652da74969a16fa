namespace Brimhollow;

/// <summary>
/// One checked entry of the cross-promotion feed: the position code, the store link, the image URL
/// (made absolute against the feed's address), and the screen number and slot label read from the
/// last two characters of the code.
/// </summary>
public sealed record PromoSlot(string SlotId, string AdUrl, string ImgUrl, int Screen, char Label);
