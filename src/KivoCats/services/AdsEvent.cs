namespace KivoCats.Services;

/// <summary>Advertisement events of the analytics. The names go out as text; the banner click is never sent.</summary>
public enum AdsEvent
{
    fullads_request = 0,
    fullads_request_failed = 1,
    fullads_request_success = 2,
    fullads_show_ready = 3,
    fullads_show_notready = 4,
    fullads_show = 5,
    fullads_show_failed = 6,
    fullads_finish = 7,
    fullads_click = 8,
    videoads_show_ready = 9,
    videoads_show_notready = 10,
    videoads_show = 11,
    videoads_show_failed = 12,
    videoads_finish = 13,
    videoads_click = 14,
    bannerads_click = 15,
}
