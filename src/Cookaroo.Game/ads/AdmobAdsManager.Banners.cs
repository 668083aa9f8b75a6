using System.Globalization;
using Cookaroo.Platform;

namespace Cookaroo.Game;

/// <summary>
/// The three banner slots, first network only. Each slot tries its medium-tier unit first and its low-tier unit after a
/// medium-tier load failure; a low-tier failure is final for the run.
/// </summary>
public sealed partial class AdmobAdsManager
{
    public BannerView? SmallBanner_L_Medium_Ecpm;
    public BannerView? SmallBanner_L_Low_ECPM;
    public BannerView? SmallBanner_R_Medium_Ecpm;
    public BannerView? SmallBanner_R_Low_ECPM;
    public BannerView? MediumBannerMediumEcpm;
    public BannerView? MediumBannerLowEcpm;

    public static bool FirstBanner_Medium_Ecpm { get; set; } = true;
    public static bool FirstBanner_Low_Ecpm { get; set; }
    public static bool SecondBanner_Medium_Ecpm { get; set; } = true;
    public static bool SecondBanner_Low_Ecpm { get; set; }
    public static bool MediumBanner_Medium_Ecpm { get; set; } = true;
    public static bool MediumBanner_Low_Ecpm { get; set; }
    public static bool isSmallBannerLoadedFirst { get; set; }
    public static bool isSmallBannerLoadedSecond { get; set; }
    public static bool isMediumBannerLoaded { get; set; }

    public override bool IsSmallFirstBannerReady() => isSmallBannerLoadedFirst;
    public override bool IsSecondBannerReady() => isSmallBannerLoadedSecond;
    public override bool IsMediumBannerReady() => isMediumBannerLoaded;

    /// <summary>Button target: shows small banner 1.</summary>
    public void ShowBanner() => Show_SmallBanner1();

    private BannerView NewBanner(string unitId, AdSize size, BannerAnchor anchor) =>
        Primary.CreateBanner(unitId, size, (BannerPosition)(int)anchor);

    private static void LoadHidden(BannerView view)
    {
        view.LoadAd(new AdRequest());
        view.Hide();
    }

    private static string Response(BannerView view) => view.GetResponseInfo()?.ToString() ?? "";

    // ---- small banner 1 ----------------------------------------------------------------------

    public override void Load_SmallBanner1()
    {
        if (!PreferenceManager.GetAdsStatus() || isSmallBannerLoadedFirst || smallBannerStatus == AdsLoadingStatus.Loading
            || !AdsRuntime.InternetReachable) return;
        BannerView view;
        if (FirstBanner_Medium_Ecpm)
        {
            SmallBanner_L_Medium_Ecpm = view = NewBanner(ADMOB_ID.SmallBanner_1_Medium_Ecpm, AdSize.Banner, banner1);
            First_Small_Banner_Low_Ecpm += Load_SmallBanner1;
            Logging.Log("FirstSmallBanner_M_Ecpm");
            BindSmallBannerFirstMediumEcpm(view);
        }
        else if (FirstBanner_Low_Ecpm)
        {
            SmallBanner_L_Low_ECPM = view = NewBanner(ADMOB_ID.Small_banners_1_Low_Ecpm, AdSize.Banner, banner1);
            Logging.Log("FirstSmallBanner_L_Ecpm");
            BindSmallBannerFirst(view);
        }
        else return;
        LoadHidden(view);
    }

    internal void BindSmallBannerFirstMediumEcpm(BannerView view)
    {
        view.Loaded += () =>
        {
            Logging.Log("Banner view loaded an ad with response : " + Response(view));
            OnMainThread(() =>
            {
                if (!FirstBanner_Medium_Ecpm) return;
                smallBannerStatus = AdsLoadingStatus.Loaded;
                First_Small_Banner_Low_Ecpm -= Load_SmallBanner1;
                Logging.Log("FirstSmallBanner_M_Loaded_Ecpm");
                isSmallBannerLoadedFirst = true;
                FirstBanner_Medium_Ecpm = true;
                FirstBanner_Low_Ecpm = false;
            });
        };
        view.LoadFailed += error =>
        {
            Logging.Error("Banner view failed to load an ad with error : " + error);
            OnMainThread(() =>
            {
                if (!FirstBanner_Medium_Ecpm) return;
                smallBannerStatus = AdsLoadingStatus.NoInventory;
                Logging.Log("FirstSmallBanner_M_Fail_Ecpm");
                isSmallBannerLoadedFirst = false;
                FirstBanner_Medium_Ecpm = false;
                FirstBanner_Low_Ecpm = true;
                First_Small_Banner_Low_Ecpm?.Invoke();
            });
        };
    }

    internal void BindSmallBannerFirst(BannerView view)
    {
        view.Loaded += () =>
        {
            Logging.Log("Banner view loaded an ad with response : " + Response(view));
            OnMainThread(() =>
            {
                if (!FirstBanner_Low_Ecpm) return;
                smallBannerStatus = AdsLoadingStatus.Loaded;
                isSmallBannerLoadedFirst = true;
                FirstBanner_Medium_Ecpm = false;
                FirstBanner_Low_Ecpm = true;
                Logging.Log("FirstSmallBanner_l_Loaded_Ecpm");
            });
        };
        view.LoadFailed += error =>
        {
            Logging.Log("Banner view failed to load an ad with error : " + error);
            OnMainThread(() =>
            {
                smallBannerStatus = AdsLoadingStatus.NoInventory;
                Logging.Log("FirstSmallBanner_l_Fail_Ecpm");
                isSmallBannerLoadedFirst = false;
            });
        };
    }

    public override void Show_SmallBanner1()
    {
        Hide_SmallBanner1Event();
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
        try
        {
            if (FirstBanner_Medium_Ecpm)
            {
                if (SmallBanner_L_Medium_Ecpm is { } view)
                {
                    Logging.Log("GR >> FirstBanner_Medium_Ecpm_Show");
                    view.Hide();
                    view.Show();
                    view.SetPosition((BannerPosition)(int)banner1);
                }
            }
            else if (FirstBanner_Low_Ecpm)
            {
                if (SmallBanner_L_Low_ECPM is { } view)
                {
                    view.Hide();
                    Logging.Log("GR >> SmallBanner_First_ECPM_Show");
                    view.Show();
                    view.SetPosition((BannerPosition)(int)banner1);
                }
            }
            else Load_SmallBanner1();
        }
        catch (Exception e)
        {
            Logging.Log("Small Banner Error: " + e.Message);
        }
    }

    public override void Hide_SmallBanner1Event()
    {
        if (SmallBanner_L_Medium_Ecpm is { } medium)
        {
            medium.Hide();
            Logging.Log("Admob:smallBanner:Hide_M_Ecpm");
        }
        if (SmallBanner_L_Low_ECPM is { } low)
        {
            Logging.Log("Admob:smallBanner:Hide_L_Ecpm");
            low.Hide();
        }
    }

    // ---- small banner 2 ----------------------------------------------------------------------

    public override void Load_SmallBanner2()
    {
        if (!PreferenceManager.GetAdsStatus() || isSmallBannerLoadedSecond || small2ndBannerStatus == AdsLoadingStatus.Loading
            || !AdsRuntime.InternetReachable) return;
        BannerView view;
        if (SecondBanner_Medium_Ecpm)
        {
            SmallBanner_R_Medium_Ecpm = view = NewBanner(ADMOB_ID.SmallBanner_2_Medium_Ecpm, AdSize.Banner, banner2);
            Second_Small_banner_Low_Ecpm += Load_SmallBanner2;
            Logging.Log("SecondSmallBanner_M_Ecpm");
            BindSmallBannerSecondMediumEcpm(view);
        }
        else if (SecondBanner_Low_Ecpm)
        {
            SmallBanner_R_Low_ECPM = view = NewBanner(ADMOB_ID.Small_banners_2_Low_Ecpm, AdSize.Banner, banner2);
            Logging.Log("SecondSmallBanner_L_Ecpm");
            BindSmallBannerSecondEcpm(view);
        }
        else return;
        LoadHidden(view);
    }

    internal void BindSmallBannerSecondMediumEcpm(BannerView view)
    {
        view.Loaded += () =>
        {
            Logging.Log("Banner view loaded an ad with response : " + Response(view));
            OnMainThread(() =>
            {
                if (!SecondBanner_Medium_Ecpm) return;
                small2ndBannerStatus = AdsLoadingStatus.Loaded;
                Logging.Log("2ndSmallBanner_M_Loaded_Ecpm");
                Second_Small_banner_Low_Ecpm -= Load_SmallBanner2;
                isSmallBannerLoadedSecond = true;
                SecondBanner_Medium_Ecpm = true;
                SecondBanner_Low_Ecpm = false;
            });
        };
        view.LoadFailed += error =>
        {
            Logging.Log("Banner view failed to load an ad with error : " + error);
            OnMainThread(() =>
            {
                if (!SecondBanner_Medium_Ecpm) return;
                small2ndBannerStatus = AdsLoadingStatus.NoInventory;
                isSmallBannerLoadedSecond = false;
                SecondBanner_Medium_Ecpm = false;
                SecondBanner_Low_Ecpm = true;
                Logging.Log("2ndSmallBanner_M_Failed_Ecpm");
                Second_Small_banner_Low_Ecpm?.Invoke();
            });
        };
    }

    internal void BindSmallBannerSecondEcpm(BannerView view)
    {
        view.Loaded += () =>
        {
            Logging.Log("Banner view loaded an ad with response : " + Response(view));
            OnMainThread(() =>
            {
                if (!SecondBanner_Low_Ecpm) return;
                small2ndBannerStatus = AdsLoadingStatus.Loaded;
                Second_Small_banner_Low_Ecpm -= Load_SmallBanner2;
                isSmallBannerLoadedSecond = true;
                SecondBanner_Medium_Ecpm = false;
                SecondBanner_Low_Ecpm = true;
                Logging.Log("2ndSmallBanner_l_Loaded_Ecpm");
            });
        };
        view.LoadFailed += error =>
        {
            Logging.Log("Banner view failed to load an ad with error : " + error);
            OnMainThread(() =>
            {
                if (!SecondBanner_Low_Ecpm) return;
                small2ndBannerStatus = AdsLoadingStatus.NoInventory;
                Logging.Log("2ndSmallBanner_l_Fail_Ecpm");
                isSmallBannerLoadedSecond = false;
            });
        };
    }

    public override void Show_SmallBanner2()
    {
        Hide_SmallBanner2Event();
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
        try
        {
            if (SecondBanner_Medium_Ecpm)
            {
                if (SmallBanner_R_Medium_Ecpm is { } view)
                {
                    view.Hide();
                    view.Show();
                    view.SetPosition((BannerPosition)(int)banner2);
                    Logging.Log("SecondBanner_Medium__Ecpm_Show");
                }
            }
            else if (SecondBanner_Low_Ecpm)
            {
                if (SmallBanner_R_Low_ECPM is { } view)
                {
                    view.Hide();
                    view.Show();
                    view.SetPosition((BannerPosition)(int)banner2);
                    Logging.Log("SecondBanner_Low_Ecpm_Show");
                }
            }
            else Load_SmallBanner2();
        }
        catch (Exception e)
        {
            Logging.Log("Small Banner Error: " + e.Message);
        }
    }

    public override void Hide_SmallBanner2Event()
    {
        if (SmallBanner_R_Medium_Ecpm is { } medium)
        {
            medium.Hide();
            Logging.Log("Admob:smallBanner:Hide_M_Ecpm");
        }
        if (SmallBanner_R_Low_ECPM is { } low)
        {
            Logging.Log("Admob:smallBanner:Hide_L_Ecpm");
            low.Hide();
        }
    }

    // ---- medium banner -----------------------------------------------------------------------

    public override void LoadMediumBanner()
    {
        if (!PreferenceManager.GetAdsStatus() || isMediumBannerLoaded || mediumBannerStatus == AdsLoadingStatus.Loading
            || !AdsRuntime.InternetReachable) return;
        BannerView view;
        if (MediumBanner_Medium_Ecpm)
        {
            Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Load_MediumEcpm);
            MediumBannerMediumEcpm = view = NewBanner(ADMOB_ID.MediumBanner_Medium_Ecpm, AdSize.MediumRectangle, BannerAnchor.BottomLeft);
            MediumbannerLowEcpm += LoadMediumBanner;
            BindMediumBannerEvents_M_Ecpm(view);
        }
        else if (MediumBanner_Low_Ecpm)
        {
            Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Load_LowEcpm);
            MediumBannerLowEcpm = view = NewBanner(ADMOB_ID.MediumBanner_Low_Ecpm, AdSize.MediumRectangle, BannerAnchor.BottomLeft);
            BindMediumBannerEvents_L_Ecpm(view);
        }
        else return;
        LoadHidden(view);
    }

    internal void BindMediumBannerEvents_M_Ecpm(BannerView view)
    {
        view.Loaded += () =>
        {
            Logging.Log("Banner view loaded an ad with response : " + Response(view));
            OnMainThread(() =>
            {
                if (!MediumBanner_Medium_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.Loaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Loaded_MediumEcpm);
                MediumbannerLowEcpm -= LoadMediumBanner;
                isMediumBannerLoaded = true;
            });
        };
        view.LoadFailed += error =>
        {
            Logging.Log("Banner view failed to load an ad with error : " + error);
            OnMainThread(() =>
            {
                if (!MediumBanner_Medium_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_NoInventory_MediumEcpm);
                MediumBanner_Medium_Ecpm = false;
                MediumBanner_Low_Ecpm = true;
                isMediumBannerLoaded = false;
                MediumbannerLowEcpm?.Invoke();
            });
        };
        BindMediumBannerViewEvents(view);
        view.FullScreenOpened += () =>
        {
            Logging.Log("Banner view full screen content opened.");
            OnMainThread(() =>
            {
                if (!MediumBanner_Medium_Ecpm) return;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Displayed_MediumEcpm);
                MediumbannerLowEcpm -= LoadMediumBanner;
            });
        };
        view.FullScreenClosed += () =>
        {
            Logging.Log("Banner view full screen content closed.");
            OnMainThread(() => MediumbannerLowEcpm -= LoadMediumBanner);
        };
    }

    internal void BindMediumBannerEvents_L_Ecpm(BannerView view)
    {
        view.Loaded += () =>
        {
            Logging.Log("Banner view loaded an ad with response : " + Response(view));
            OnMainThread(() =>
            {
                if (!MediumBanner_Low_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.Loaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Loaded_LowEcpm);
                isMediumBannerLoaded = true;
            });
        };
        view.LoadFailed += error =>
        {
            Logging.Log("Banner view failed to load an ad with error : " + error);
            OnMainThread(() =>
            {
                if (!MediumBanner_Low_Ecpm) return;
                mediumBannerStatus = AdsLoadingStatus.NotLoaded;
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_NoInventory_LowEcpm);
                isMediumBannerLoaded = false;
            });
        };
        BindMediumBannerViewEvents(view);
        view.FullScreenOpened += () =>
        {
            Logging.Log("Banner view full screen content opened.");
            OnMainThread(() =>
            {
                if (MediumBanner_Low_Ecpm) Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Displayed_LowEcpm);
            });
        };
        view.FullScreenClosed += () =>
        {
            Logging.Log("Banner view full screen content closed.");
            OnMainThread(() =>
            {
                if (MediumBanner_Low_Ecpm) Logging.Log("GR >> Admob:mediumBanner:Closed");
            });
        };
    }

    /// <summary>The medium banner's report-only events, the same for both tiers.</summary>
    private static void BindMediumBannerViewEvents(BannerView view)
    {
        view.Paid += value => Logging.Log(string.Format(CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.ValueMicros, value.CurrencyCode));
        view.ImpressionRecorded += () => Logging.Log("Banner view recorded an impression.");
        view.Clicked += () => Logging.Log("Banner view was clicked.");
    }

    public override void ShowMediumBanner(BannerAnchor pos)
    {
        if (!PreferenceManager.GetAdsStatus() || !isAdmobInitialized) return;
        try
        {
            if (MediumBanner_Medium_Ecpm)
            {
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Show_MediumEcpm);
                if (MediumBannerMediumEcpm is { } view)
                {
                    view.Hide();
                    view.Show();
                    view.SetPosition((BannerPosition)(int)pos);
                }
            }
            else if (MediumBanner_Low_Ecpm)
            {
                Admob_LogHelper.LogSender(AdmobEvents.MediumBanner_Show_LowEcpm);
                if (MediumBannerLowEcpm is { } view)
                {
                    view.Hide();
                    view.Show();
                    view.SetPosition((BannerPosition)(int)pos);
                }
            }
        }
        catch (Exception e)
        {
            Logging.Log("Medium Banner Error: " + e.Message);
        }
    }

    public override void HideMediumBannerEvent()
    {
        if (MediumBannerMediumEcpm is { } medium)
        {
            Logging.Log("Admob:mediumBanner:Hide_M_Ecpm");
            medium.Hide();
        }
        MediumBannerLowEcpm?.Hide();
    }

    private static void ResetBanners()
    {
        FirstBanner_Medium_Ecpm = SecondBanner_Medium_Ecpm = MediumBanner_Medium_Ecpm = true;
        FirstBanner_Low_Ecpm = SecondBanner_Low_Ecpm = MediumBanner_Low_Ecpm = false;
        isSmallBannerLoadedFirst = isSmallBannerLoadedSecond = isMediumBannerLoaded = false;
    }
}
