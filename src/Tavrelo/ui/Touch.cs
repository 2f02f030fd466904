/*
 * Turns the raw pointer events of one element into click, double-click, long-press, move and
 * cancel callbacks. Awake makes the element hittable and subscribes four handlers to its
 * EventTrigger; a press opens the gesture, a drag or a leave marks it, and the release decides the
 * outcome from those marks. Two coroutines started by the press add the timed decisions, and they
 * learn what the handlers saw through shared flags such as isTouch, isCancel and isMove. When
 * doubleClicked is set, the release does not click by itself and the double-click coroutine
 * delivers the click instead.
 */
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>The gesture component and its states.</summary>
public static class Tool
{
    public enum TouchState
    {
        None = 0,
        LongTouch = 1,
        Move = 2,
        Cancel = 3,
        TouchStart = 4,
    }

    /// <summary>
    /// Turns the pointer events of one element into gestures: a click on release (no drag, pointer never left),
    /// a double click, a long press, a move and a cancel, each delivered to a callback.
    /// </summary>
    public sealed class Touch : Component
    {
        public const float DoubleClickSeconds = 0.3f;
        public const float LongPressSeconds = 0.2f;

        public EventTrigger? eventTrigger;
        public bool isVisible = true;
        /// <summary>
        /// Set when a pressed pointer leaves and after a click is delivered. While it is set, drags
        /// are ignored, and the next release clears it without clicking. A new press clears it too.
        /// </summary>
        public bool isCancel;
        public bool isTouch;
        public bool isMove;
        public bool cancelIsEnd;
        /// <summary>
        /// Lets a dragged press still click, because the release drops isMove before testing it.
        /// With this false, press, drag and release give move calls and no click, unless
        /// longPressEnd is set.
        /// </summary>
        public bool moveEnd;
        public bool animStart;
        public bool longPress;
        public bool canLongPressEnd;
        public bool longPressEnd;
        public bool userLongPress;
        /// <summary>
        /// Becomes LongTouch when the long press fires and goes back to None at the next press, not
        /// at the release.
        /// </summary>
        public TouchState touchState;
        public bool trigger = true;
        public Action<PointerEventData> start = static _ => { };
        public Action<PointerEventData> clicked = static _ => { };
        public Action<PointerEventData>? doubleClicked;
        public Action<PointerEventData> clickEnd = static _ => { };
        public Action<PointerEventData> move = static _ => { };
        public Action<PointerEventData> cancel = static _ => { };
        public Action<PointerEventData> longP = static _ => { };
        public Action startAnim = static () => { };
        public Action endAnim = static () => { };
        public Action cancelAnim = static () => { };
        public PointerEventData? doublePe;
        public int clickDownCount;
        /// <summary>
        /// When false, a drag that has begun may leave the element without being cancelled; when
        /// true, leaving cancels it as well.
        /// </summary>
        public bool moveCancel;
        public bool canPenetrate;

        private Coroutine? m_longPressCheck;

        // A release clears isMove and isCancel, so the pending double-click decision keeps its own record
        // that the press it waits on was dragged or left.
        private bool m_doubleSpoiled;

        /// <summary>Whether gestures are delivered; turning it off also turns the event relay off.</summary>
        public bool Trigger
        {
            get => trigger;
            set
            {
                trigger = value;
                if (eventTrigger != null)
                {
                    eventTrigger.Enabled = value;
                }
            }
        }

        protected internal override void Awake()
        {
            PrepareHitTarget();
            eventTrigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
            eventTrigger.AddListener(EventTriggerType.PointerDown, OnPress);
            eventTrigger.AddListener(EventTriggerType.PointerUp, OnRelease);
            eventTrigger.AddListener(EventTriggerType.Drag, OnDragged);
            eventTrigger.AddListener(EventTriggerType.PointerExit, OnLeave);
            eventTrigger.Enabled = trigger;
            if (cancelIsEnd)
            {
                // Leaving the element then counts as a click. The lambda replaces whatever cancel
                // held before Awake, and it reads clicked and clickEnd when it runs, so handlers
                // assigned to them later are used.
                cancel = e =>
                {
                    clicked(e);
                    clickEnd(e);
                };
            }
        }

        private void PrepareHitTarget()
        {
            // A raycast needs a graphic to hit, so an existing one is reused and a clear Image is
            // added only when there is none. isVisible is read just here; it hides an Image or
            // RawImage but leaves a Text as it is.
            Graphic? target = GetComponent<Image>();
            target ??= GetComponent<RawImage>();
            if (target != null)
            {
                if (!isVisible)
                {
                    target.Color = target.Color.WithAlpha(0f);
                }
            }
            else
            {
                target = GetComponent<Text>();
                target ??= AddTransparentImage();
            }

            target.RaycastTarget = true;
        }

        private Image AddTransparentImage()
        {
            var image = AddComponent<Image>();
            image.Color = Color.Clear;
            return image;
        }

        private void OnPress(PointerEventData e)
        {
            if (!trigger)
            {
                return;
            }

            touchState = TouchState.None;
            isCancel = false;
            isTouch = true;
            startAnim();
            start(e);
            animStart = true;
            if (doubleClicked != null)
            {
                // A non-null doublePe means a decision is pending, so further presses only count,
                // and only on the same pressed object. The first press stores a copy because the
                // coroutine reads it after this event is over.
                if (doublePe != null)
                {
                    if (doublePe.RawPointerPress == e.RawPointerPress)
                    {
                        clickDownCount++;
                    }
                }
                else
                {
                    doublePe = e.Clone();
                    clickDownCount = 1;
                    m_doubleSpoiled = false;
                    StartCoroutine(DoubleClickDecision());
                }
            }

            if (userLongPress)
            {
                // The earlier check is stopped first, since isTouch alone can't tell two quick
                // presses apart and the old timer could fire a long press too early for the new
                // one.
                StopCoroutine(m_longPressCheck);
                m_longPressCheck = StartCoroutine(LongPressCheck(e.Clone()));
            }
        }

        private System.Collections.IEnumerator DoubleClickDecision()
        {
            yield return new WaitForSeconds(DoubleClickSeconds);
            var pe = doublePe;
            // Nothing is delivered if the pointer is still down when the time is up. A press at 0
            // s released at 0.1 s gives one click at about 0.3 s; a second press at 0.15 s
            // released at 0.25 s gives a double click instead.
            if (pe != null && !isTouch && !isCancel && !isMove && !m_doubleSpoiled)
            {
                if (clickDownCount < 2)
                {
                    clicked(pe);
                }
                else
                {
                    doubleClicked?.Invoke(pe);
                }

                isCancel = true;
            }

            doublePe = null;
            clickDownCount = 0;
        }

        private System.Collections.IEnumerator LongPressCheck(PointerEventData e)
        {
            yield return new WaitForSeconds(LongPressSeconds);
            m_longPressCheck = null;
            if (isTouch)
            {
                LongPress(e);
            }
        }

        private void LongPress(PointerEventData e)
        {
            touchState = TouchState.LongTouch;
            longPress = true;
            longP(e);
            // Makes the coming release ignore a drag made after the long press, so that it still
            // clicks.
            if (canLongPressEnd)
            {
                longPressEnd = true;
            }
        }

        private void OnRelease(PointerEventData e)
        {
            if (!trigger)
            {
                return;
            }

            isTouch = false;
            CancelLongPressCheck();
            longPress = false;
            if (moveEnd || longPressEnd)
            {
                isMove = false;
            }

            if (isCancel || isMove)
            {
                isCancel = false;
            }
            else
            {
                // With a double-click handler the click is left to DoubleClickDecision, which
                // needs isCancel to be still false; that is why the flag is set only in this
                // branch.
                if (doubleClicked == null)
                {
                    clicked(e);
                    clickEnd(e);
                    isCancel = true;
                }

                if (canPenetrate)
                {
                    PassOn(e);
                }
            }

            // Runs after cancelled and dragged presses too, so endAnim can follow cancelAnim or an
            // earlier endAnim and must tolerate that.
            endAnim();
            longPressEnd = false;
            isMove = false;
        }

        private void OnDragged(PointerEventData e)
        {
            if (!trigger)
            {
                return;
            }

            // Moving before LongPressSeconds have passed makes the press a drag, so the waiting
            // long press is dropped.
            if (!longPress)
            {
                CancelLongPressCheck();
            }

            if (isCancel)
            {
                return;
            }

            isMove = true;
            m_doubleSpoiled |= doublePe != null;
            move(e);
            if (animStart)
            {
                animStart = false;
                endAnim();
            }
        }

        private void OnLeave(PointerEventData e)
        {
            // A mouse passing over without a press is only hovering; only a finger that leaves cancels.
            if (!trigger || (!moveCancel && isMove) || !e.IsPressed)
            {
                return;
            }

            longPress = false;
            isCancel = true;
            // Has to come before isTouch is cleared below, because only a leave during a press
            // spoils the pending double click.
            m_doubleSpoiled |= doublePe != null && isTouch;
            if (isTouch)
            {
                Log.Info("Cancel");
                cancelAnim();
                cancel(e);
                longPressEnd = false;
                isTouch = false;
                isMove = false;
            }
        }

        /// <summary>Hands the release to the first element under the pointer other than this one.</summary>
        private void PassOn(PointerEventData e)
        {
            if (EventSystem.Current is not { } events)
            {
                return;
            }

            foreach (var graphic in events.RaycastAll(e.Position))
            {
                var other = graphic.GameObject;
                if (other == GameObject || other == e.RawPointerPress)
                {
                    continue;
                }

                // The other Touch may still hold isCancel from its last click, and its release
                // handler would then swallow this event. It gets no press here that would clear
                // the flag.
                if (other.GetComponent<Touch>() is { } touch)
                {
                    touch.isCancel = false;
                }

                events.SendPointerUp(other);
                break;
            }
        }

        private void CancelLongPressCheck()
        {
            StopCoroutine(m_longPressCheck);
            m_longPressCheck = null;
        }
    }
}
