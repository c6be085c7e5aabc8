-- PostgreSQL database dump



SET statement_timeout = 0;
SET lock_timeout = 0;
SET idle_in_transaction_session_timeout = 0;
SET client_encoding = 'UTF8';
SET standard_conforming_strings = on;
SET check_function_bodies = false;
SET xmloption = content;
SET client_min_messages = warning;
SET row_security = off;

SET default_tablespace = '';

SET default_table_access_method = heap;

-- Name: access_tokens; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.access_tokens (
    token_hash text NOT NULL,
    player_id text NOT NULL,
    expires_at bigint NOT NULL
);


-- Name: account_tokens; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.account_tokens (
    token_hash text NOT NULL,
    account_id text NOT NULL,
    expires_at bigint NOT NULL
);


-- Name: accounts; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.accounts (
    id text NOT NULL,
    name text NOT NULL,
    password_salt bytea NOT NULL,
    password_hash bytea NOT NULL,
    created_at bigint NOT NULL
);


-- Name: balances; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.balances (
    player_id text NOT NULL,
    currency_id text NOT NULL,
    balance bigint NOT NULL
);


-- Name: browser_sign_ins; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.browser_sign_ins (
    state_hash text NOT NULL,
    challenge text NOT NULL,
    is_sign_up boolean NOT NULL,
    cookie_name text NOT NULL,
    browser_hash text,
    status text NOT NULL,
    failure_code bigint,
    failure_message text,
    account_id text,
    code_hash text,
    sealed_code bytea,
    code_taken boolean DEFAULT false NOT NULL,
    code_expires_at bigint,
    expires_at bigint NOT NULL,
    CONSTRAINT browser_sign_ins_status_check CHECK ((status = ANY (ARRAY['pending'::text, 'completed'::text, 'failed'::text, 'cancelled'::text])))
);


-- Name: cloud_items; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.cloud_items (
    player_id text NOT NULL,
    key text NOT NULL,
    value_json text NOT NULL,
    write_lock text NOT NULL,
    modified_at bigint NOT NULL
);


-- Name: inventory_items; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.inventory_items (
    seq bigint NOT NULL,
    instance_id text NOT NULL,
    player_id text NOT NULL,
    item_id text NOT NULL,
    acquired_at bigint NOT NULL
);


-- Name: inventory_items_seq_seq; Type: SEQUENCE; Schema: public; Owner: -

ALTER TABLE public.inventory_items ALTER COLUMN seq ADD GENERATED ALWAYS AS IDENTITY (
    SEQUENCE NAME public.inventory_items_seq_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1
);


-- Name: leaderboard_entries; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.leaderboard_entries (
    leaderboard_id text NOT NULL,
    player_id text NOT NULL,
    score double precision NOT NULL,
    seq bigint NOT NULL,
    updated_at bigint NOT NULL
);


-- Name: leaderboard_submission_seq; Type: SEQUENCE; Schema: public; Owner: -

CREATE SEQUENCE public.leaderboard_submission_seq
    START WITH 1
    INCREMENT BY 1
    NO MINVALUE
    NO MAXVALUE
    CACHE 1;


-- Name: linked_identities; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.linked_identities (
    type_id text NOT NULL,
    user_id text NOT NULL,
    player_id text NOT NULL,
    linked_at bigint NOT NULL
);


-- Name: password_failures; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.password_failures (
    name text NOT NULL,
    failures bigint NOT NULL,
    last_failed_at bigint NOT NULL,
    locked_until bigint NOT NULL
);


-- Name: players; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.players (
    id text NOT NULL,
    name text,
    name_suffix bigint,
    created_at bigint NOT NULL
);


-- Name: schema_migrations; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.schema_migrations (
    version bigint NOT NULL,
    applied_at timestamp with time zone DEFAULT now() NOT NULL
);


-- Name: sessions; Type: TABLE; Schema: public; Owner: -

CREATE TABLE public.sessions (
    token_hash text NOT NULL,
    player_id text NOT NULL,
    created_at bigint NOT NULL
);


-- Data for Name: access_tokens; Type: TABLE DATA; Schema: public; Owner: -

INSERT INTO public.access_tokens VALUES ('D453A87F7D14928D4C9789BFFF4C0E7C5B2BD0118019563CCDCD0D294BF1C480', 'h4kmb8in4vm7h6ts38h9p2oi', 1798837654497);
INSERT INTO public.access_tokens VALUES ('4452F9F3009547757E752276030361DE1E37773B65F94A040F10A04FD68C5684', 'waqeocw6g5y403y12q9tzz3i', 1798837654810);
INSERT INTO public.access_tokens VALUES ('C1EBEF506135CCF52796F26C7381E783DA7793324F81F122934EB000079F40CD', 'az07nh2t151qjd7z9n4aj4mb', 1798837655037);
INSERT INTO public.access_tokens VALUES ('8D68EF6F6FCAB0EAD56976FF73990D4B9D3EC9DD01CB85CD2417049C5D161383', '6ynx43vcn3nsx6w8v621v9h2', 1798837655251);
INSERT INTO public.access_tokens VALUES ('F311CFB30FE233926956CE1566E7CDFC2E2AD9F7B943EA99F83B3855954DB449', 'fhqkf9wzyhzutj5nvg3szjye', 1798837655449);
INSERT INTO public.access_tokens VALUES ('4F29EF4EC3EA427679253D3931F1F2E7E34D072043D5D0A232D26ECEC3E72AB5', 'tf7l6uj2czqh2tuad9jfn41j', 1798837660188);
INSERT INTO public.access_tokens VALUES ('4DCC851D49CEA5AA94B96BD087B56BF63B48D6CC34E96AA33CF76A2376B7E9FF', 'x5bqtpfepmak03fghsoy3pvt', 1798837660454);


-- Data for Name: account_tokens; Type: TABLE DATA; Schema: public; Owner: -



-- Data for Name: accounts; Type: TABLE DATA; Schema: public; Owner: -



-- Data for Name: balances; Type: TABLE DATA; Schema: public; Owner: -

INSERT INTO public.balances VALUES ('h4kmb8in4vm7h6ts38h9p2oi', 'PLAYER_COINS', 100);
INSERT INTO public.balances VALUES ('waqeocw6g5y403y12q9tzz3i', 'PLAYER_COINS', 200);
INSERT INTO public.balances VALUES ('az07nh2t151qjd7z9n4aj4mb', 'PLAYER_COINS', 300);
INSERT INTO public.balances VALUES ('6ynx43vcn3nsx6w8v621v9h2', 'PLAYER_COINS', 400);
INSERT INTO public.balances VALUES ('fhqkf9wzyhzutj5nvg3szjye', 'PLAYER_COINS', 500);


-- Data for Name: browser_sign_ins; Type: TABLE DATA; Schema: public; Owner: -



-- Data for Name: cloud_items; Type: TABLE DATA; Schema: public; Owner: -



-- Data for Name: inventory_items; Type: TABLE DATA; Schema: public; Owner: -



-- Data for Name: leaderboard_entries; Type: TABLE DATA; Schema: public; Owner: -

INSERT INTO public.leaderboard_entries VALUES ('DEFAULT_GLOBAL_LEADERBOARD', 'h4kmb8in4vm7h6ts38h9p2oi', 50, 1, 1798834054782);
INSERT INTO public.leaderboard_entries VALUES ('DEFAULT_GLOBAL_LEADERBOARD', 'waqeocw6g5y403y12q9tzz3i', 100, 2, 1798834055018);
INSERT INTO public.leaderboard_entries VALUES ('DEFAULT_GLOBAL_LEADERBOARD', 'az07nh2t151qjd7z9n4aj4mb', 0, 3, 1798834055225);
INSERT INTO public.leaderboard_entries VALUES ('DEFAULT_GLOBAL_LEADERBOARD', '6ynx43vcn3nsx6w8v621v9h2', 50, 4, 1798834055432);
INSERT INTO public.leaderboard_entries VALUES ('DEFAULT_GLOBAL_LEADERBOARD', 'fhqkf9wzyhzutj5nvg3szjye', 100, 5, 1798834055615);
INSERT INTO public.leaderboard_entries VALUES ('DEFAULT_GLOBAL_LEADERBOARD', 'tf7l6uj2czqh2tuad9jfn41j', -3.25, 6, 1798834060400);
INSERT INTO public.leaderboard_entries VALUES ('DEFAULT_GLOBAL_LEADERBOARD', 'x5bqtpfepmak03fghsoy3pvt', 50.5, 7, 1798834060616);


-- Data for Name: linked_identities; Type: TABLE DATA; Schema: public; Owner: -



-- Data for Name: password_failures; Type: TABLE DATA; Schema: public; Owner: -



-- Data for Name: players; Type: TABLE DATA; Schema: public; Owner: -

INSERT INTO public.players VALUES ('h4kmb8in4vm7h6ts38h9p2oi', 'ShinyGecko', 4689, 1798834054484);
INSERT INTO public.players VALUES ('waqeocw6g5y403y12q9tzz3i', 'EagerPanda', 9705, 1798834054807);
INSERT INTO public.players VALUES ('az07nh2t151qjd7z9n4aj4mb', 'GentleMarten', 7138, 1798834055036);
INSERT INTO public.players VALUES ('6ynx43vcn3nsx6w8v621v9h2', 'JollyFalcon', 1130, 1798834055247);
INSERT INTO public.players VALUES ('fhqkf9wzyhzutj5nvg3szjye', 'SwiftOtter', 7774, 1798834055447);
INSERT INTO public.players VALUES ('tf7l6uj2czqh2tuad9jfn41j', 'TidyCrane', 6788, 1798834060187);
INSERT INTO public.players VALUES ('x5bqtpfepmak03fghsoy3pvt', 'BravePanda', 1573, 1798834060453);


-- Data for Name: schema_migrations; Type: TABLE DATA; Schema: public; Owner: -

INSERT INTO public.schema_migrations VALUES (1, '2027-01-01 20:07:30.7217+00');
INSERT INTO public.schema_migrations VALUES (2, '2027-01-01 20:07:30.7217+00');
INSERT INTO public.schema_migrations VALUES (3, '2027-01-01 20:07:30.7217+00');
INSERT INTO public.schema_migrations VALUES (4, '2027-01-01 20:07:30.7217+00');


-- Data for Name: sessions; Type: TABLE DATA; Schema: public; Owner: -

INSERT INTO public.sessions VALUES ('8D6CBC3396EB997246EADEE42CEA85B7CA4F052E741743060AAE70D1A594EC5B', 'h4kmb8in4vm7h6ts38h9p2oi', 1798834054495);
INSERT INTO public.sessions VALUES ('9048352DC4461762BAE11C26BA09FA7658E0F17ABC1A51FF6ED2808780B8A46B', 'waqeocw6g5y403y12q9tzz3i', 1798834054809);
INSERT INTO public.sessions VALUES ('582C6441602C7C4118B8176A49F8F7BE2A9E7CE54D827A5A12EFED1C66448E75', 'az07nh2t151qjd7z9n4aj4mb', 1798834055037);
INSERT INTO public.sessions VALUES ('BB861B55FA8A74463E69C6F0FBD2C115CBF6241D6B9CA331BBFCDCCCB5EDE404', '6ynx43vcn3nsx6w8v621v9h2', 1798834055250);
INSERT INTO public.sessions VALUES ('833BA66B922B9273DDD0A7F0813D0AAD171BA3E59D6E7BC42F656DFBE608EEB5', 'fhqkf9wzyhzutj5nvg3szjye', 1798834055448);
INSERT INTO public.sessions VALUES ('A8935B28227C1EDE3CC7FDB381329947A042ED2D9259192F3CA2D4D767605BD9', 'tf7l6uj2czqh2tuad9jfn41j', 1798834060188);
INSERT INTO public.sessions VALUES ('2256892B472E4597A2557F8B15B1C6BE9ED098F17DA3D485D22DCD30CA4F9A1F', 'x5bqtpfepmak03fghsoy3pvt', 1798834060453);


-- Name: inventory_items_seq_seq; Type: SEQUENCE SET; Schema: public; Owner: -

SELECT pg_catalog.setval('public.inventory_items_seq_seq', 1, false);


-- Name: leaderboard_submission_seq; Type: SEQUENCE SET; Schema: public; Owner: -

SELECT pg_catalog.setval('public.leaderboard_submission_seq', 7, true);


-- Name: access_tokens access_tokens_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.access_tokens
    ADD CONSTRAINT access_tokens_pkey PRIMARY KEY (token_hash);


-- Name: account_tokens account_tokens_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.account_tokens
    ADD CONSTRAINT account_tokens_pkey PRIMARY KEY (token_hash);


-- Name: accounts accounts_name_key; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.accounts
    ADD CONSTRAINT accounts_name_key UNIQUE (name);


-- Name: accounts accounts_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.accounts
    ADD CONSTRAINT accounts_pkey PRIMARY KEY (id);


-- Name: balances balances_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.balances
    ADD CONSTRAINT balances_pkey PRIMARY KEY (player_id, currency_id);


-- Name: browser_sign_ins browser_sign_ins_code_hash_key; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.browser_sign_ins
    ADD CONSTRAINT browser_sign_ins_code_hash_key UNIQUE (code_hash);


-- Name: browser_sign_ins browser_sign_ins_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.browser_sign_ins
    ADD CONSTRAINT browser_sign_ins_pkey PRIMARY KEY (state_hash);


-- Name: cloud_items cloud_items_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.cloud_items
    ADD CONSTRAINT cloud_items_pkey PRIMARY KEY (player_id, key);


-- Name: inventory_items inventory_items_instance_id_key; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.inventory_items
    ADD CONSTRAINT inventory_items_instance_id_key UNIQUE (instance_id);


-- Name: inventory_items inventory_items_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.inventory_items
    ADD CONSTRAINT inventory_items_pkey PRIMARY KEY (seq);


-- Name: leaderboard_entries leaderboard_entries_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.leaderboard_entries
    ADD CONSTRAINT leaderboard_entries_pkey PRIMARY KEY (leaderboard_id, player_id);


-- Name: linked_identities linked_identities_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.linked_identities
    ADD CONSTRAINT linked_identities_pkey PRIMARY KEY (type_id, user_id);


-- Name: password_failures password_failures_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.password_failures
    ADD CONSTRAINT password_failures_pkey PRIMARY KEY (name);


-- Name: players players_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.players
    ADD CONSTRAINT players_pkey PRIMARY KEY (id);


-- Name: schema_migrations schema_migrations_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.schema_migrations
    ADD CONSTRAINT schema_migrations_pkey PRIMARY KEY (version);


-- Name: sessions sessions_pkey; Type: CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.sessions
    ADD CONSTRAINT sessions_pkey PRIMARY KEY (token_hash);


-- Name: access_tokens_player; Type: INDEX; Schema: public; Owner: -

CREATE INDEX access_tokens_player ON public.access_tokens USING btree (player_id);


-- Name: account_tokens_account; Type: INDEX; Schema: public; Owner: -

CREATE INDEX account_tokens_account ON public.account_tokens USING btree (account_id);


-- Name: browser_sign_ins_expiry; Type: INDEX; Schema: public; Owner: -

CREATE INDEX browser_sign_ins_expiry ON public.browser_sign_ins USING btree (expires_at);


-- Name: inventory_items_player; Type: INDEX; Schema: public; Owner: -

CREATE INDEX inventory_items_player ON public.inventory_items USING btree (player_id, seq);


-- Name: leaderboard_entries_order; Type: INDEX; Schema: public; Owner: -

CREATE INDEX leaderboard_entries_order ON public.leaderboard_entries USING btree (leaderboard_id, score DESC, seq);


-- Name: linked_identities_player; Type: INDEX; Schema: public; Owner: -

CREATE INDEX linked_identities_player ON public.linked_identities USING btree (player_id);


-- Name: password_failures_last_failed; Type: INDEX; Schema: public; Owner: -

CREATE INDEX password_failures_last_failed ON public.password_failures USING btree (last_failed_at);


-- Name: players_full_name; Type: INDEX; Schema: public; Owner: -

CREATE UNIQUE INDEX players_full_name ON public.players USING btree (name, name_suffix) WHERE (name IS NOT NULL);


-- Name: access_tokens access_tokens_player_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.access_tokens
    ADD CONSTRAINT access_tokens_player_id_fkey FOREIGN KEY (player_id) REFERENCES public.players(id);


-- Name: account_tokens account_tokens_account_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.account_tokens
    ADD CONSTRAINT account_tokens_account_id_fkey FOREIGN KEY (account_id) REFERENCES public.accounts(id);


-- Name: balances balances_player_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.balances
    ADD CONSTRAINT balances_player_id_fkey FOREIGN KEY (player_id) REFERENCES public.players(id);


-- Name: browser_sign_ins browser_sign_ins_account_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.browser_sign_ins
    ADD CONSTRAINT browser_sign_ins_account_id_fkey FOREIGN KEY (account_id) REFERENCES public.accounts(id);


-- Name: cloud_items cloud_items_player_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.cloud_items
    ADD CONSTRAINT cloud_items_player_id_fkey FOREIGN KEY (player_id) REFERENCES public.players(id);


-- Name: inventory_items inventory_items_player_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.inventory_items
    ADD CONSTRAINT inventory_items_player_id_fkey FOREIGN KEY (player_id) REFERENCES public.players(id);


-- Name: leaderboard_entries leaderboard_entries_player_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.leaderboard_entries
    ADD CONSTRAINT leaderboard_entries_player_id_fkey FOREIGN KEY (player_id) REFERENCES public.players(id);


-- Name: linked_identities linked_identities_player_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.linked_identities
    ADD CONSTRAINT linked_identities_player_id_fkey FOREIGN KEY (player_id) REFERENCES public.players(id);


-- Name: sessions sessions_player_id_fkey; Type: FK CONSTRAINT; Schema: public; Owner: -

ALTER TABLE ONLY public.sessions
    ADD CONSTRAINT sessions_player_id_fkey FOREIGN KEY (player_id) REFERENCES public.players(id);


-- PostgreSQL database dump complete


