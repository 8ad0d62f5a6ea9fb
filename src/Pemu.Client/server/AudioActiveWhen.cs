using Pemu.Engine.Animation;
using Pemu.Engine.Audio;

namespace Pemu.Client.Server;

/// <summary>
/// Sounds a machine by its state: a start-up sound (or animation) when the value turns active, the running sound
/// looping after it, and a shut-down sound (or animation) when it turns inactive.
/// </summary>
public sealed class AudioActiveWhen : Behaviour, ISharedPropertyUser
{
    public bool WasActive;
    public AudioClip? StartupSound;
    public AudioClip? ShutdownSound;
    public AudioClip? RunningSound;
    /// <summary>A clip the own animation plays when the machine starts, before the running sound.</summary>
    public AnimationClip? StartupAnim;
    public AnimationClip? ShutdownAnim;
    public string PropertyName = "";
    /// <summary>The active value; "*" makes every value but "0" active.</summary>
    public string OnValue = "";
    public AudioSource? SoundSource;
    public SharedProperty? Prop;
    public AnimationState? WaitingState;
    /// <summary>0 idle or running, 1 start-up sound, 2 shut-down sound, 10 start-up animation, 11 shut-down animation.</summary>
    public int State;

    private bool m_Reported;

    private bool Active(string value) => value == OnValue || OnValue == "*" && value != "0";

    protected override void Start()
    {
        if (!SoundSource.IsAlive())
        {
            SoundSource = AddComponent<AudioSource>();
            SoundSource.PlayOnAwake = false;
        }
        Prop = ResponseBinding.Bind<SharedProperty>(this, this, PropertyName, false, ref m_Reported);
        if (Prop is null || Prop.Value != OnValue)
        {
            SoundSource!.Enabled = false;
            return;
        }
        SoundSource!.Clip = RunningSound;
        if (RunningSound is not null) SoundSource.Play();
    }

    public void PropertyUpdated()
    {
        if (Prop is null || SoundSource is null) return;
        bool active = Active(Prop.Value);
        if (active && !WasActive)
        {
            WasActive = true;
            if (StartupSound is not null)
            {
                State = 1;
                PlayOn(StartupSound, loop: false);
                return;
            }
            if (RunningSound is not null)
            {
                PlayOn(RunningSound, loop: true);
                State = 0;
            }
            if (StartupAnim is not null)
            {
                WaitingState = ClipPlayer.Play(SceneObject, StartupAnim, 0.01f, 1f);
                State = 10;
            }
        }
        else if (!active && WasActive)
        {
            WasActive = false;
            if (ShutdownSound is not null)
            {
                SoundSource.Stop();
                SoundSource.Clip = ShutdownSound;
                SoundSource.Loop = false;
                SoundSource.Play();
                State = 2;
            }
            else if (ShutdownAnim is not null)
            {
                WaitingState = ClipPlayer.Play(SceneObject, ShutdownAnim, 0.01f, 1f);
                State = 11;
            }
            else if (RunningSound is not null)
            {
                SoundSource.Loop = false;
                SoundSource.Play();
                SoundSource.Enabled = false;
                State = 0;
            }
        }
    }

    private void PlayOn(AudioClip clip, bool loop)
    {
        SoundSource!.Enabled = true;
        SoundSource.Loop = loop;
        SoundSource.Clip = clip;
        SoundSource.Play();
    }

    protected override void Update()
    {
        if (SoundSource is null) return;
        switch (State)
        {
            case 1 when !SoundSource.IsPlaying:
                // The start-up sound is over: the running sound loops (and is restarted should it ever stop).
                SoundSource.Loop = true;
                SoundSource.Clip = RunningSound;
                SoundSource.Play();
                break;
            case 2 when !SoundSource.IsPlaying:
                SoundSource.Enabled = false;
                break;
            case 10 when WaitingState is not null && WaitingState.NormalizedTime == 0 && RunningSound is not null:
                PlayOn(RunningSound, loop: true);
                State = 0;
                break;
            case 11 when WaitingState is not null && WaitingState.NormalizedTime == 0:
                SoundSource.Enabled = false;
                break;
        }
    }

    protected override void OnDestroy() => ResponseBinding.Unbind(Prop, this);
}
