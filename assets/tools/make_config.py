#!/usr/bin/env python3
"""Writes assets/config.json from the sound catalogue: every catalogued sound is on the board, in catalogue order."""
import json
import os
import xml.etree.ElementTree as ET

here = os.path.dirname(os.path.abspath(__file__))
assets = os.path.dirname(here)
with open(os.path.join(assets, "sounds", "sfx", "catalogue.json"), encoding="utf-8") as f:
    catalogue = json.load(f)

music = {}
music_dir = os.path.join(assets, "sounds", "music")
if os.path.isdir(music_dir):
    for name in sorted(os.listdir(music_dir)):
        if name.endswith(".ogg"):
            music[name[:-4]] = "sounds/music/" + name

# The app's version lives in Directory.Build.props alone; every store's version text is that number.
props = ET.parse(os.path.join(os.path.dirname(assets), "Directory.Build.props"))
version = props.getroot().findtext("./PropertyGroup/Version")
if not version:
    raise SystemExit("Directory.Build.props has no <Version>")

config = {
    "title": "Sound Board",
    "buttons1": [s["name"] for s in catalogue],
    "sounds": {s["name"]: {"title": s["title"], "icon": s["icon"], "clip": s["sound"]} for s in catalogue},
    "sfxClips": {"iconclick": "sounds/sfx/iconclick.ogg"},
    "musicClips": music,
    "ui": {
        "options": "ui/options.png",
        "favourites": "ui/favourites.png",
        "exitFavourites": "ui/exitfavourites.png",
        "close": "ui/close.png",
        "spinner": "ui/spinner.png",
        "volume": "ui/volume.png",
        "boost": "ui/boost.png",
        "switchOn": "ui/switch-on.png",
        "switchOff": "ui/switch-off.png",
        "rate": "ui/star.png",
        "share": "ui/share.png",
        "facebook": "ui/facebook.png",
        "privacy": "ui/privacy.png",
        "quit": "ui/quit.png",
        "chevron": "ui/chevron.png",
    },
    "textInfo": "No favourites yet.\nHold any sound for a second to add it here.",
    "adNetwork": {
        "latency": 0.8, "initLatency": 0.4, "fillRate": 1.0, "errorRate": 0.0, "showErrorRate": 0.0,
        "paidValue": 1500, "currencyCode": "USD", "rewardAmount": 10, "rewardType": "coins", "rewardSeconds": 5,
        # no "seed": an unseeded network; the config check refuses a null
        "folder": "ads",
    },
    "platformHelper": {
        # the desktop build shows the Google Play page for rating: a web link any desktop browser opens
        "platform": "GOOGLE",
        "setAndroidTVCompatibility": True,
        "AndroidTVIsGame": False,
        "amazonPackageId": "com.example.soundboard",
        "amazonVersion": version,
        "amazonVersionCode": 1,
        "googlePackageId": "com.example.soundboard",
        "googleVersion": version,
        "googleVersionCode": 1,
        "tvosBundleId": "com.example.soundboard",
        "tvosVersion": version,
        "iosBundleId": "com.example.soundboard",
        "iosVersion": version,
        "iosBuild": "1",
        "windowsVersion": version,
        "windowsBuild": "1",
    },
    "adManager": {
        "kidsDirected": False,
        "bannerAdsEnabled": True, "androidBannerId": "house-banner-android", "iosBannerId": "house-banner-ios",
        "bannerPos": "Bottom",
        "interstitialAdsEnabled": True, "androidInterstitalId": "house-interstitial-android",
        "iosInterstitialId": "house-interstitial-ios",
        "rewardAdsEnabled": True, "androidRewardId": "house-rewarded-android", "iosRewardId": "house-rewarded-ios",
        "openAdsEnabled": True, "androidOpenAdId": "house-appopen-android", "iosOpenAdId": "house-appopen-ios",
        "openAdsOrientation": "LandscapeLeft",
    },
    # No remote settings server exists for this build, so "remoteConfig" has no url and a start uses the defaults.
    "remoteConfig": {},
    "analytics": {"requiredConsents": [], "privacyUrl": "https://kestro.example/privacy/analytics"},
    "privacyTOS": {
        "sortOrder": 500,
        "appLogo": "ui/logo.png",
        "appName": "Sound Board",
        "tagertedAds": "show",
        "targetAdsDesc": "Ads may be chosen to match your interests. When off, ads are still shown but not personalised.",
        "unityAnalytics": "show",
        "unityAnalyticsDesc": "Share anonymous usage figures that help improve the app. Nothing is sent while this is off.",
        "rtfPrivacyLink": "docs/privacy.txt",
        "showPrivacy": True,
        "rtfTOSlink": "docs/terms.txt",
        "showTOS": True,
        "contactUsDetails": "Questions or feedback: through the maker's page in the options panel.",
    },
    "panelOptions": {
        # store pages: Google's takes googlePackageId as its "id"; Amazon's is built from the store item number
        "googleStoreLink": "https://play.google.com/store/apps/details",
        "iosStoreLink": "https://apps.apple.com/app/id0000000000",
        "amazonStoreItem": "B000000000",
        "windowsStoreLink": "https://apps.microsoft.com/detail/9N0000000000",
        "facebookLink": "https://www.facebook.com/example.soundboard",
        "sliderMin": -40,
        "sliderMax": 10,
        "textLinks": [{"text": "Contact us", "link": "mailto:hello@example.com"}],
    },
}
with open(os.path.join(assets, "config.json"), "w", encoding="utf-8") as f:
    json.dump(config, f, indent=2, ensure_ascii=False)
    f.write("\n")
