/*
 * Checks what the advertising start-up passes to the mediation and offerwall SDKs: the player's
 * consent, the debugging aids and the keys. Each test sets the module's static inputs, runs the
 * initialisers and reads back what the SDK classes recorded. Mediation starts some frames later,
 * so tests that care about it run frames before looking.
 */
using Rotmarch.Game.Plugins.StandIn;
using Rotmarch.Game.Tests.Ads;
using Rotmarch.Game.Tests.Core;
using Xunit;
using AdsModule = Rotmarch.Game.Plugins.Ads;

namespace Rotmarch.Game.Tests.Plugins;

public class AdsStartupTests : AdsTest
{
    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    [InlineData(true)]
    public void Consent_is_the_players_answer_and_nothing_is_opted_in_without_one(bool? answer)
    {
        // Null means the player hasn't been asked or hasn't answered. It must reach the SDKs as no
        // value at all, which is different from a refusal.
        AdsModule.PlayerConsent = answer;
        AdsModule.InitIronSourceSDKFromConfigFiles();
        AdsModule.InitTapjoySDKFromConfigFiles();
        Assert.Equal(answer, MediationSdk.Consent);
        // This flag is the reverse of consent: a yes gives "false", a no gives "true".
        Assert.Equal(answer == true ? "false" : answer == false ? "true" : null, MediationSdk.MetaData.GetValueOrDefault("do_not_sell"));
        // A yes sets every consent key, a no sets do_not_sell alone, and no answer sets none. The
        // test suite key depends on the build and not on the answer, so it is left out of the
        // count.
        Assert.Equal(answer == true ? AdsModule.ConsentMetaData.Length : answer == false ? 1 : 0, MediationSdk.MetaData.Count(kv => kv.Key != "is_test_suite"));
        Assert.Equal(answer == true ? "1" : answer == false ? "0" : null, OfferwallSdk.GetPrivacyPolicy().UserConsent);
        Assert.Equal(answer is null ? null : !answer, OfferwallSdk.AdvertisingIdOptOut);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Test_aids_only_in_a_development_build(bool development)
    {
        // The flag is static, so it is restored in the finally block even when an assertion fails;
        // otherwise later tests would run with this case's build type.
        var was = AdsModule.DevelopmentBuild;
        AdsModule.DevelopmentBuild = development;
        try
        {
            AdsModule.InitIronSourceSDKFromConfigFiles();
            AdsModule.EnableDebugMode();
            Assert.Equal(development, MediationSdk.MetaData.ContainsKey("is_test_suite"));
            Assert.Equal(development, MediationSdk.AdaptersDebug);
            Assert.Equal(development, OfferwallSdk.DebugEnabled);
        }
        finally
        {
            AdsModule.DevelopmentBuild = was;
        }
        Assert.True(RunUntil(() => MediationSdk.Started, 120));
        Assert.Equal("standin-mediation-key", MediationSdk.AppKey);
    }

    [Fact]
    public void Missing_settings_or_keys_leave_the_networks_unstarted()
    {
        // This content has a blank offerwall key and no mediation settings, though both consent
        // options are on. Each network therefore gets the answer but has nothing to start with.
        using var content = new TempContent().With("AdsSettings.json", """
            { "$document": "template", "root": { "name": "AdsSettings", "components": [
              { "type": "AdsSettings", "fields": { "consentAllTapjoy": true, "consentAllIS": true, "androidKeyTapjoy": "" } } ] } }
            """);
        Boot(content.Dir);
        AdsModule.PlayerConsent = true;
        AdsModule.InitIronSourceSDKFromConfigFiles();
        AdsModule.InitTapjoySDKFromConfigFiles();
        AdsModule.Initialize();
        // As many frames as the successful start is allowed above, so a network that is still
        // stopped here was refused and not merely slow.
        Frames(120);
        // the answer was applied before each stop
        Assert.Equal(true, MediationSdk.Consent);
        Assert.Equal("1", OfferwallSdk.GetPrivacyPolicy().UserConsent);
        Assert.False(MediationSdk.Started);
        Assert.Equal("", OfferwallSdk.SdkKey);
        Assert.Equal(1, LogCount("The IronSourceMediationSettings config file is missing"));
        Assert.Equal(1, LogCount("IronSourceInitilizer Cannot init without AppKey"));
        Assert.Equal(1, LogCount("Plexar Ads -> IronSource SDK auto init skipped as specified in AdsSettings file"));
    }
}
