#pragma warning disable CA1716, CA1008, CA1028
using Kerbside.Engine.Core;

namespace Kerbside.Game;

/// <summary>Event kinds a rewarded video can be asked for.</summary>
public enum AndroidToolEnum
{
    None = 0,
    VideoClick = 1,
}

/// <summary>A reward routine registered with the advert bridge.</summary>
public delegate void AdCallBack();

/// <summary>The bridge to the host activity that shows adverts and publisher services.</summary>
public partial class AndroidTool : Script
{
    public void Ad2Func()
    {
    }

    public void CallAdEvent(AndroidToolEnum type, AdCallBack callBack)
    {
    }
}
