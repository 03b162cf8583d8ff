/*
 * Checks how WebPlayerPref turns session values into settings and back: the defaults, the stored
 * formats and what a reset removes. Each test opens its own AppSandbox without a server address.
 * Where a test needs a value that the setters would not produce, or wants to see the stored form,
 * it goes straight to AppEnvironment.Settings under the raw key.
 */
using System.Globalization;
using Kelvora.App;

namespace Kelvora.App.Tests.Web;

public class WebPlayerPrefTests
{
    private static readonly string[] _sessionKeys =
    [
        "login_token", "login_token_date", "login_token_expiration", "login_token_refresh", "session_id", "user_name",
        "profil_type", "user_is_valid", "user_icon", "synchro_offline", "category_offline",
    ];

    [Fact]
    public void A_fresh_install_reads_every_default()
    {
        using var app = new AppSandbox();

        Assert.Equal("", WebPlayerPref.getToken());
        // With nothing stored the getter answers -1, and WebApi.TokenExpiration turns that into
        // 3600, so the two differ on purpose here.
        Assert.Equal(-1, WebPlayerPref.getTokenExpiration());
        Assert.Equal(3600, WebApi.TokenExpiration);
        Assert.Equal(WebApi.PROFILTYPE.UNKNOWN, WebPlayerPref.getProfilType());
        Assert.False(WebPlayerPref.getIsActive());
        Assert.Empty(WebPlayerPref.getCategoryOffline());
        Assert.Equal(DateTime.MinValue, WebPlayerPref.getTokenDate());
        Assert.Equal("", WebPlayerPref.getSynchroOffline());
    }

    /// <summary>
    /// An empty list is stored as "" and must come back empty, although a plain split of "" gives
    /// one empty name. An empty name between two others is kept: "Salon||Chambre" reads back as
    /// three names.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Salon", "Salle à manger" }, "Salon|Salle à manger")]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "Salon", "", "Chambre" }, "Salon||Chambre")]
    public void Categories_are_joined_with_a_bar_and_read_back_as_the_same_list(string[] names, string stored)
    {
        using var app = new AppSandbox();

        WebPlayerPref.setCategoryOffline([.. names]);

        Assert.Equal(stored, AppEnvironment.Settings.GetString("category_offline"));
        Assert.Equal(names, WebPlayerPref.getCategoryOffline());
    }

    [Fact]
    public void Storing_a_token_refreshes_its_date_even_when_the_token_is_the_same()
    {
        using var app = new AppSandbox();
        WebPlayerPref.setToken("same");
        // The date is moved back to 2001, so only a second write by setToken can bring it within a
        // minute of now.
        AppEnvironment.Settings.SetString("login_token_date", new DateTime(2001, 2, 3, 4, 5, 6).ToString("G", CultureInfo.CurrentCulture));

        WebPlayerPref.setToken("same");

        Assert.True((DateTime.Now - WebPlayerPref.getTokenDate()).Duration() < TimeSpan.FromMinutes(1));
    }

    [Theory]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void The_token_date_is_the_culture_s_general_form_with_seconds_and_reads_back(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            using var app = new AppSandbox();
            var before = DateTime.Now;

            WebPlayerPref.setTokenDate();

            var stored = AppEnvironment.Settings.GetString("login_token_date");
            var read = WebPlayerPref.getTokenDate();
            Assert.Equal(read.ToString("G", CultureInfo.CurrentCulture), stored);
            // The "G" form has no fractions of a second: 12:00:05.7 is stored as 12:00:05 and
            // reads back earlier than the moment noted before the call. The lower bound allows one
            // second for that.
            Assert.InRange(read, before.AddSeconds(-1), DateTime.Now);
        }
        finally
        {
            // The culture is restored even after a failed assertion, so that later code on this
            // thread does not format dates with it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_token_date_that_no_longer_parses_reads_as_the_minimum_date()
    {
        using var app = new AppSandbox();
        // Neither a month of 31 nor an hour of 99 exists, so this fails to parse whichever order
        // the culture gives day and month.
        AppEnvironment.Settings.SetString("login_token_date", "31/31/2024 99:99:99");

        Assert.Equal(DateTime.MinValue, WebPlayerPref.getTokenDate());
    }

    [Fact]
    public void Reset_removes_all_eleven_session_keys_and_keeps_the_remembered_email()
    {
        using var app = new AppSandbox();
        // These ten setters fill eleven keys, because setToken also writes login_token_date.
        WebPlayerPref.setToken("t");
        WebPlayerPref.setTokenExpiration(10);
        WebPlayerPref.setTokenRefresh("r");
        WebPlayerPref.setSessionID("s");
        WebPlayerPref.setName("n");
        WebPlayerPref.setProfilType(WebApi.PROFILTYPE.CODE);
        WebPlayerPref.setIsActive(true);
        WebPlayerPref.setIcon("i");
        WebPlayerPref.setSynchroOffline("{\"results\":[]}");
        WebPlayerPref.setCategoryOffline(["a"]);
        AppEnvironment.Settings.SetString("LoginEmail", "someone@example.com");
        Assert.All(_sessionKeys, key => Assert.True(AppEnvironment.Settings.HasKey(key), key));

        WebPlayerPref.resetData();

        Assert.All(_sessionKeys, key => Assert.False(AppEnvironment.Settings.HasKey(key), key));
        Assert.Equal("someone@example.com", AppEnvironment.Settings.GetString("LoginEmail"));
    }

    /// <summary>
    /// The flag is stored as an integer and only 0 means inactive, so even -1 reads as active.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(-1, true)]
    public void Any_non_zero_validity_flag_reads_as_active(int stored, bool active)
    {
        using var app = new AppSandbox();
        AppEnvironment.Settings.SetInt("user_is_valid", stored);

        Assert.Equal(active, WebPlayerPref.getIsActive());
    }
}
