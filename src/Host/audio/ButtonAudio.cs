using Engine;

/// <summary>Plays a click sound, by name, when its object is clicked.</summary>
public sealed class ButtonAudio : Behaviour, IPointerClickHandler
{
    public string audioName = "ButtonClick";

    public void OnPointerClick(PointerEventData eventData) => AudioManager.Instance.Play(audioName);
}
