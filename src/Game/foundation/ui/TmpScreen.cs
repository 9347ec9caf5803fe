/// <summary>A placeholder stacked screen: nothing but the base's steps.</summary>
public class TmpScreen : GamePlugins.SingletonScreen<TmpScreen>
{
}
