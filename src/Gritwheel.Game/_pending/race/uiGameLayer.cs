using Gritwheel.Engine;

namespace Gritwheel.Game;

// Declarations only, until the race screens are delivered: the members the home shell reaches. Neutral bodies.
public partial class uiGameLayer
{
    public static float _lastPingTime;
    public RandomData._INT _nSkillNum;
    public float _pointAng;
    public GameObject? _skillgettipUI;
    public ParticleSystem? _particleSpeedUp, _particleSpeedUpRainbow;
    public Text? _txtAltitude;
    public GameObject? _exchangeItemDetail;

    public void RandomRewardTimes() { }
    public void InitGameMission() { }
    public void OnClickPause() { }
    public void OnClickPauseContinue() { }
    public void OnClickExchangeItemClose() { }
    public void OnClickExchangeItemGoEnd() { }
}
