// The game's namespaces follow its folders; these are the ones every file of the project sees,
// as the one flat namespace used to let them. Tutorial's pieces keep their own names apart.

global using Tessel.Ads;
global using Tessel.Compliance;
global using Tessel.Core;
global using Tessel.Daily;
global using Tessel.Economy;
global using Tessel.Desktop;
global using Tessel.History;
global using Tessel.Platform;
global using Tessel.Platform.HouseAds;
global using Tessel.Presentation;
global using Tessel.Replay;
global using Tessel.Rules;
global using Tessel.Scene;
global using Tessel.Services;
global using Tessel.Session;
global using Tessel.Session.Tools;
global using Tessel.Support;
global using Tessel.UI;
global using Tessel.UI.Audio;
global using Tessel.UI.Daily;
global using Tessel.UI.Gems;
global using Tessel.UI.Home;
global using Tessel.UI.Languages;
global using Tessel.UI.Messages;
global using Tessel.UI.Review;
global using Tessel.UI.Session;
global using Tessel.UI.Settings;
global using Tessel.UI.Shop;
global using Tessel.UI.Themes;
