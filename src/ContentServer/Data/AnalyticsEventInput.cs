// One entry of a posted batch is the shared batch format's entry; the store and the fingerprints keep
// the server's own name for it.
global using AnalyticsEventInput = ContentFormats.Analytics.AnalyticsEvent;
