/*
 * Shape of a NotificationHub subscriber; an exception it throws propagates out of Fire.
 */
namespace Corvid.Core.Notifications;

public delegate void NotificationHandler(Notification notification);
